#!/usr/bin/env bash
# Load and attack runs against the standalone server, each printing throughput, p50, p99 and errors.
#
#   bench/load/load.sh [scenario...]     scenarios: version session signin flood idle (default: all)
#
# Environment: DURATION (seconds per run, default 60), CLIENTS (default 200), IDLE_CONNECTIONS
# (default 20000), SERVER_NOFILE (the server's soft open-file limit, default 1024 as on a stock
# Debian session), PORT (default 5181). Needs wrk, curl, openssl and python3.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
duration=${DURATION:-60}
clients=${CLIENTS:-200}
idle_connections=${IDLE_CONNECTIONS:-20000}
server_nofile=${SERVER_NOFILE:-1024}
port=${PORT:-5181}
base="http://127.0.0.1:$port"
scenarios=("$@")
[ ${#scenarios[@]} -eq 0 ] && scenarios=(version session signin flood idle)

for tool in wrk curl openssl python3; do
  command -v "$tool" >/dev/null || { echo "missing: $tool (apt-get install $tool)" >&2; exit 1; }
done

# SERVER_DLL runs an already built server (another checkout, for a before/after comparison).
dll=${SERVER_DLL:-}
if [ -z "$dll" ]; then
  dotnet build "$root/src/Hovrane.Server" -c Release -nologo -v q >/dev/null
  dll=$(ls "$root"/src/Hovrane.Server/bin/Release/*/Hovrane.Server.dll | head -1)
fi
data=$(mktemp -d /tmp/hovrane-load.XXXXXX)
server_pid=""

start_server() {
  # The load clients get the open-file limit they need; the server keeps a desktop's default.
  ( ulimit -Sn "$server_nofile"; exec dotnet "$dll" --urls "$base" --data-dir "$data" \
      --Logging:LogLevel:Default=Warning ) >"$data/server.log" 2>&1 &
  server_pid=$!
  for _ in $(seq 100); do
    curl -fsS "$base/q7/AndroidVersion" >/dev/null 2>&1 && return 0
    sleep 0.2
  done
  echo "server did not start; log:" >&2; cat "$data/server.log" >&2; exit 1
}

stop_server() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null || true
  server_pid=""
}
trap 'stop_server; rm -rf "$data"' EXIT

post() { curl -fsS -H 'Content-Type: application/json' --data "$2" "$base/$1"; }
field() { python3 -c 'import json,sys; print(json.load(sys.stdin)[sys.argv[1]])' "$1"; }
encrypt() { printf '%s' "$1" | openssl pkeyutl -encrypt -pubin -inkey "$data/rsa_public.pem" -pkeyopt rsa_padding_mode:pkcs1 | base64 -w0; }

# Runs wrk with api.lua; $1 label, $2 connections, $3 seconds, $4 path, $5 body, $6 expected code.
run_wrk() {
  local label=$1 connections=$2 seconds=$3
  local threads=$(( connections < 8 ? connections : 8 ))
  LOAD_PATH=$4 LOAD_BODY=$5 LOAD_EXPECT=${6:-1000} \
    wrk -t"$threads" -c"$connections" -d"${seconds}s" --timeout 10s -s "$here/api.lua" "$base" \
    | sed -n "s|^RESULT |$label: |p"
}

ulimit -n "$(ulimit -Hn)"
start_server
account=load@example.com
password=load-pass1
post q7/reg_email_check "{\"email\":\"$account\"}" >/dev/null
code=$(cat "$data"/outbox/*.txt)
registered=$(post q7/Register "{\"account\":\"$account\",\"password\":\"$(encrypt "$password")\",\"verify_code\":\"$code\"}")
user_id=$(field user_id <<<"$registered")
app_token=$(field app_token <<<"$registered")
signin_body="{\"account\":\"$account\",\"password\":\"$(encrypt "$password")\"}"
wrong_body="{\"account\":\"$account\",\"password\":\"$(encrypt wrong-password9)\"}"
session_body="{\"user_id\":\"$user_id\",\"app_token\":\"$app_token\",\"start_alive\":\"0\",\"end_alive\":\"0\",\"sex\":\"1\"}"

echo "server: ${SERVER_DLL:-$(git -C "$root" rev-parse --short HEAD)}, $(nproc) cores, ${duration}s per run, $clients clients"
for scenario in "${scenarios[@]}"; do
  case $scenario in
    version) run_wrk "version" "$clients" "$duration" /q7/AndroidVersion "" ;;
    session) run_wrk "session call (q7/Profile)" "$clients" "$duration" /q7/Profile "$session_body" ;;
    signin) run_wrk "password sign-in" "$clients" "$duration" /q7/LoginPwd "$signin_body" ;;
    flood)
      run_wrk "wrong-password flood" "$clients" "$duration" /q7/LoginPwd "$wrong_body" 302 &
      flood=$!
      sleep 1
      run_wrk "version beside the flood" 20 $(( duration - 2 )) /q7/AndroidVersion ""
      wait $flood
      ;;
    idle)
      # One client process holds at most 10,000 connections, so its descriptors stay under the hard limit.
      idle_pids=()
      for (( left = idle_connections; left > 0; left -= 10000 )); do
        python3 "$here/idle.py" 127.0.0.1 "$port" $(( left < 10000 ? left : 10000 )) "$duration" &
        idle_pids+=($!)
      done
      sleep 10
      run_wrk "version beside $idle_connections idle connections" 20 $(( duration > 25 ? duration - 15 : 10 )) /q7/AndroidVersion ""
      for pid in "${idle_pids[@]}"; do wait "$pid" || true; done
      if curl -fsS -m 5 "$base/q7/AndroidVersion" >/dev/null 2>&1; then echo "server alive after the idle attack"
      else echo "server DEAD after the idle attack: $(tail -3 "$data/server.log" | tr '\n' ' ')"; fi
      ;;
    *) echo "unknown scenario $scenario" >&2; exit 2 ;;
  esac
done
