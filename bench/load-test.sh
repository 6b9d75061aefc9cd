#!/usr/bin/env bash
# Load test of the community server: signed-in clients on the feed, one video with its uploader and
# its comment pages, then the feed alone and the empty "health" endpoint; prints requests a second,
# p50, p99, errors, both processes' CPU and the feed/empty ratio, once per engine.
# Usage: bench/load-test.sh [load options]   e.g. --seconds 20 --clients 100 --phases mix,feed
# Environment: ENGINES (default "sqlite postgresql"), SERVER_CORES and CLIENT_CORES (taskset lists,
# e.g. SERVER_CORES=0-6 CLIENT_CORES=7-14, to keep the two off each other's cores).
# Exits 1 when any call failed on any engine.
set -euo pipefail
cd "$(dirname "$0")/.."
engines=${ENGINES:-sqlite postgresql}
case " $engines " in *" postgresql "*) scripts/ensure-deps test ;; esac
dotnet build bench/Hovrane.Benchmarks -c Release -nologo -v q >/dev/null
tool=bench/Hovrane.Benchmarks/bin/Release/net10.0/Hovrane.Benchmarks.dll
pin=()
[ -n "${CLIENT_CORES:-}" ] && pin=(taskset -c "$CLIENT_CORES")
server_cores=()
[ -n "${SERVER_CORES:-}" ] && server_cores=(--server-cores "$SERVER_CORES")
echo "commit $(git rev-parse --short HEAD); client cores ${CLIENT_CORES:-any}"
status=0
for engine in $engines; do
  DOTNET_gcServer=1 "${pin[@]}" dotnet "$tool" load --engine "$engine" "${server_cores[@]}" "$@" || status=1
done
exit $status
