#!/usr/bin/env bash
# Load benchmark of "/songbox/stage/list" on loopback with wrk: 64 connections for 30 seconds against the
# Release server on SQLite, signed as a real device with favourites, an unlock and a best result; then, in the
# same run, Kestrel serving the very same response bytes as a static content file. Prints both and the ratio.
#
#   bench/server/stage-list.sh [--duration 30s] [--connections 64] [--threads 8] [--content DIR]
#
# Targets: at least 10,000 requests per second and p99 at most 20 ms for the stage list.
set -euo pipefail
cd "$(dirname "$0")/../.."

duration=30s
connections=64
threads=8
content=""
while [ $# -gt 0 ]; do
  case "$1" in
    --duration) duration="$2"; shift 2 ;;
    --connections) connections="$2"; shift 2 ;;
    --threads) threads="$2"; shift 2 ;;
    --content) content="$2"; shift 2 ;;
    *) echo "unknown option: $1" >&2; exit 2 ;;
  esac
done

for tool in wrk curl openssl md5sum dotnet; do
  command -v "$tool" >/dev/null || { echo "stage-list.sh: $tool is required" >&2; exit 2; }
done

export LUMOTUNE_BUILD_ROOT="${LUMOTUNE_BUILD_ROOT:-/tmp/build-bench-server}"
work=$(mktemp -d /tmp/lumotune-bench.XXXXXX)
server_pid=""
cleanup() {
  if [ -n "$server_pid" ]; then kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

# Content: the demo catalogue when it is there, else a small catalogue written here.
if [ -z "$content" ] && [ -f content/demo/catalogue.json ]; then content=content/demo; fi
mkdir -p "$work/content/files"
if [ -n "$content" ]; then
  cp -r "$content"/. "$work/content/"
else
  {
    printf '{"content_version":"bench","items":['
    for i in $(seq 1 12); do
      [ "$i" -gt 1 ] && printf ','
      printf '{"stage":{"sid":"b%02d","title":"Bench %d","artist":"Bench","hp":20,"duration":90000,"difficulty":%d,"genres":[%d],' "$i" "$i" $(( (i % 5) + 1 )) $(( (i % 3) + 1 ))
      printf '"beatmap":{"url":"files/b%02d.bpm","md5":"00000000000000000000000000000000"},"beatmap_data":{"url":"files/b%02d.bpmd","md5":"00000000000000000000000000000000"},' "$i" "$i"
      printf '"cover":{"width":512,"height":512,"urls":["files/b%02d.png"]},"ctime":%d,"keywords":["bench"]},' "$i" "$i"
      printf '"restriction":{"unlock_type":%d,"unlock_status":%s}}' $(( i % 2 )) "$([ $(( i % 2 )) -eq 0 ] && echo true || echo false)"
    done
    printf '],"filters":[{"id":"g1","type":1,"title":"Pop","genre":1},{"id":"g2","type":1,"title":"Rock","genre":2}]}'
  } > "$work/content/catalogue.json"
fi

echo "== building the server (Release)"
dotnet build -c Release src/Lumotune.Server -v quiet -nologo >/dev/null
dll="$LUMOTUNE_BUILD_ROOT/bin/Lumotune.Server/Release/net10.0/Lumotune.Server.dll"

port=$(( 20000 + RANDOM % 20000 ))
base="http://127.0.0.1:$port"
secret="bench-signature-secret"
jmo=7
env LUMOTUNE_Server__Signature__Secret="$secret" LUMOTUNE_Server__Signature__Jmo="$jmo" \
  LUMOTUNE_Logging__LogLevel__Default=Warning "LUMOTUNE_Logging__LogLevel__Microsoft.Hosting.Lifetime=Warning" \
  dotnet "$dll" --urls "$base" --content "$work/content" --database "$work/bench.db" >"$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 100); do curl -sf "$base/common/time/sync" >/dev/null 2>&1 && break; sleep 0.1; done
curl -sf "$base/common/time/sync" >/dev/null || { echo "the server did not start:" >&2; cat "$work/server.log" >&2; exit 1; }

source bench/server/signing.sh
install_id=$(openssl rand -hex 16)
identity=$(curl -sf "$base/common/unique_device_id?install_id=$install_id")
device=$(printf '%s' "$identity" | sed -E 's/.*"unique_device_id":"([0-9a-f]+)".*/\1/')
account=$(printf '%s' "$identity" | sed -E 's/.*"auid":"([0-9a-f]+)".*/\1/')

# A signed POST of a JSON body.   post PATH BODY [EXTRA_QUERY]
post() {
  curl -sf -X POST -H 'Content-Type: application/json' "$base$1?$(signed_query POST "$1" "$2" "${3:-}")" -d "$2" >/dev/null
}

# Give the account some standing, so every answer merges favourites, an unlock and a best result.
list_json=$(curl -sf "$base/songbox/stage/list?$(signed_query GET /songbox/stage/list)")
sids=$(printf '%s' "$list_json" | grep -o '"sid":"[^"]*"' | sed -E 's/"sid":"([^"]*)"/\1/' | head -n 3)
first=$(printf '%s\n' "$sids" | sed -n 1p)
second=$(printf '%s\n' "$sids" | sed -n 2p)
post /songbox/favorite/add "{\"client_id\":\"$(openssl rand -hex 16)\",\"sids\":[\"$first\",\"$second\"]}"
post /songbox/stage/unlocking "{\"client_id\":\"$(openssl rand -hex 16)\",\"sid\":\"$second\",\"reason\":\"ad\"}"
client_id=$(openssl rand -hex 16)
score=123456
hash=$(printf '%s' "$score$device$account$client_id$first" | md5sum | cut -c21-32)
rjm=$(printf '%d' "0x$hash")
post /songbox/result/report "{\"client_id\":\"$client_id\",\"sid\":\"$first\",\"aid\":\"\",\"progress\":100,\"score\":$score,\"perfect\":300,\"great\":20,\"good\":5,\"miss\":0,\"has_full_combo\":true,\"blood\":20,\"full_score\":150000,\"rsids\":[],\"game_mode\":\"free\"}" "rjm=$rjm"

# One signed URL for the whole run: its "ts" stays within the server's ten minutes, and reads are not
# remembered against replay (only writes are).
list_url="$base/songbox/stage/list?$(signed_query GET /songbox/stage/list)"
curl -sf "$list_url" -o "$work/content/files/stage-list.json"
grep -q '"favorite_ts"' "$work/content/files/stage-list.json" || { echo "the stage list lacks the account's standing" >&2; exit 1; }
grep -q '"achievement"' "$work/content/files/stage-list.json" || { echo "the stage list lacks the best result" >&2; exit 1; }
static_url="$base/content/files/stage-list.json"
bytes=$(wc -c < "$work/content/files/stage-list.json")
echo "== response: $bytes bytes; wrk -t$threads -c$connections -d$duration"

run_wrk() { wrk -t"$threads" -c"$connections" -d"$duration" --latency "$1"; }
rps_of() { awk '/^Requests\/sec:/ { print $2 }' "$1"; }
# wrk prints latencies as 1.23ms, 456.78us or 1.02s; give milliseconds.
p99_of() {
  awk '$1 == "99%" { v = $2;
    if (v ~ /us$/) { sub(/us$/, "", v); print v / 1000 }
    else if (v ~ /ms$/) { sub(/ms$/, "", v); print v }
    else if (v ~ /s$/) { sub(/s$/, "", v); print v * 1000 } }' "$1"
}
errors_of() { awk '/Non-2xx|Socket errors/ { print }' "$1"; }

curl -sf "$list_url" >/dev/null
wrk -t"$threads" -c"$connections" -d5s "$list_url" >/dev/null   # warm-up: JIT, pools, page cache
echo "== stage list (SQLite)"
run_wrk "$list_url" | tee "$work/list.txt"
wrk -t"$threads" -c"$connections" -d5s "$static_url" >/dev/null
echo "== the same bytes as a static file"
run_wrk "$static_url" | tee "$work/static.txt"

list_rps=$(rps_of "$work/list.txt"); list_p99=$(p99_of "$work/list.txt")
static_rps=$(rps_of "$work/static.txt"); static_p99=$(p99_of "$work/static.txt")
ratio=$(awk -v a="$list_rps" -v b="$static_rps" 'BEGIN { printf "%.2f", a / b }')
pass=$(awk -v r="$list_rps" -v p="$list_p99" 'BEGIN { print (r >= 10000 && p <= 20) ? "met" : "MISSED" }')

echo
echo "== summary ($bytes-byte response, $connections connections, $duration)"
printf 'stage list : %10.0f req/s   p99 %6.2f ms\n' "$list_rps" "$list_p99"
printf 'static file: %10.0f req/s   p99 %6.2f ms\n' "$static_rps" "$static_p99"
echo "ratio stage list / static file: $ratio"
echo "target (>= 10000 req/s, p99 <= 20 ms): $pass"
errors_of "$work/list.txt"
[ "$pass" = met ]
