-- wrk script: sends one request kind over and over and counts answers whose "code" is not the
-- expected one. Set by the caller through the environment:
--   LOAD_PATH   request path, e.g. /q7/LoginPwd (GET when LOAD_BODY is empty)
--   LOAD_BODY   JSON body of the POST
--   LOAD_EXPECT the code that counts as the expected answer (default 1000)
local path = os.getenv("LOAD_PATH")
local body = os.getenv("LOAD_BODY") or ""
local expect = '"code":' .. (os.getenv("LOAD_EXPECT") or "1000")
local threads = {}

function setup(thread)
  table.insert(threads, thread)
end

function init(args)
  unexpected = 0
  codes = {}
  if body ~= "" then
    wrk.method = "POST"
    wrk.body = body
    wrk.headers["Content-Type"] = "application/json"
  end
  request_text = wrk.format(nil, path)
end

function request()
  return request_text
end

function response(status, headers, answer)
  if status ~= 200 or not string.find(answer, expect, 1, true) then
    unexpected = unexpected + 1
    local code = string.match(answer, '"code":(%-?%d+)') or ("http " .. status)
    codes[code] = (codes[code] or 0) + 1
  end
end

function done(summary, latency, requests)
  local total = 0
  local seen = {}
  for _, thread in ipairs(threads) do
    total = total + thread:get("unexpected")
    for code, count in pairs(thread:get("codes")) do
      seen[code] = (seen[code] or 0) + count
    end
  end
  local errors = summary.errors.connect + summary.errors.read + summary.errors.write + summary.errors.timeout
  local line = string.format("RESULT requests=%d rps=%.0f p50_ms=%.2f p99_ms=%.2f max_ms=%.1f socket_errors=%d unexpected_answers=%d",
    summary.requests, summary.requests / (summary.duration / 1e6),
    latency:percentile(50) / 1000, latency:percentile(99) / 1000, latency.max / 1000, errors, total)
  local parts = {}
  for code, count in pairs(seen) do table.insert(parts, code .. ":" .. count) end
  if #parts > 0 then line = line .. " other_codes=" .. table.concat(parts, ",") end
  io.write(line .. "\n")
end
