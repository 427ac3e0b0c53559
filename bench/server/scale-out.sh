#!/usr/bin/env bash
# Scale-out check on loopback: a throw-away PostgreSQL, pgbouncer in transaction mode in front of it, Redis as the
# shared store, N server instances (Release, default settings but for the pooler, the shared store and the
# balancer named as a proxy) behind haproxy round-robin with its readiness probe on /health/ready.
#  1. the signed stage list against the same endpoint without a device, through 1, 2 and 3 instances (wrk);
#  2. a bounded mixed load (bench/Lumotune.ScaleLoad: reads, favourites, unlocks, result reports with client ids,
#     retries to another instance) at --connections, with kill -9 of one instance during the run and its restart;
#     every acknowledged write checked against the database: stored exactly once, retries answered as stored.
# Prints the table. Everything listens on 127.0.0.1 and stops when the script ends.
#
#   bench/server/scale-out.sh [--instances 3] [--connections 192] [--seconds 20] [--wrk-seconds 10]
set -euo pipefail
cd "$(dirname "$0")/../.."

instances=3
connections=192
seconds=20
wrk_seconds=10
wrk_connections=128
while [ $# -gt 0 ]; do
  case "$1" in
    --instances) instances="$2"; shift 2 ;;
    --connections) connections="$2"; shift 2 ;;
    --seconds) seconds="$2"; shift 2 ;;
    --wrk-seconds) wrk_seconds="$2"; shift 2 ;;
    *) echo "unknown option: $1" >&2; exit 2 ;;
  esac
done

for tool in wrk curl openssl dotnet haproxy redis-server redis-cli runuser; do
  command -v "$tool" >/dev/null || { echo "scale-out.sh: $tool is required (apt-get install wrk haproxy redis-server pgbouncer postgresql)" >&2; exit 2; }
done
[ -x /usr/sbin/pgbouncer ] || { echo "scale-out.sh: pgbouncer is required" >&2; exit 2; }
PGBIN=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)

export LUMOTUNE_BUILD_ROOT="${LUMOTUNE_BUILD_ROOT:-/tmp/build-bench-scale}"
work=$(mktemp -d /tmp/lumotune-scale.XXXXXX)
chmod 777 "$work"
pids=()
declare -A instance_pid
pg_started=""
cleanup() {
  for pid in "${pids[@]}" "${instance_pid[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}" "${instance_pid[@]}"; do wait "$pid" 2>/dev/null || true; done
  if [ -n "$pg_started" ]; then runuser -u postgres -- "$PGBIN/pg_ctl" -D "$work/pg" -m immediate stop >/dev/null 2>&1 || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

port() { echo $(( 20000 + RANDOM % 30000 )); }
# wait_for CHECK NAME [LOG]: up to a minute (a loaded machine starts .NET slowly); the log is shown on failure.
wait_for() {
  for _ in $(seq 600); do eval "$1" >/dev/null 2>&1 && return 0; sleep 0.1; done
  echo "scale-out.sh: $2 did not start" >&2
  [ -n "${3:-}" ] && tail -n 30 "$3" >&2
  return 1
}

echo "== PostgreSQL, pgbouncer, Redis"
pg_port=$(port)
runuser -u postgres -- "$PGBIN/initdb" -D "$work/pg" -A trust -U postgres >/dev/null
runuser -u postgres -- "$PGBIN/pg_ctl" -D "$work/pg" -o "-p $pg_port -k $work -c listen_addresses=127.0.0.1" -l "$work/pg.log" start -w >/dev/null
pg_started=1
max_connections=$(runuser -u postgres -- "$PGBIN/psql" -h 127.0.0.1 -p "$pg_port" -U postgres -Atc "SHOW max_connections")
runuser -u postgres -- "$PGBIN/psql" -h 127.0.0.1 -p "$pg_port" -U postgres -qc "CREATE DATABASE lumotune" >/dev/null

bouncer_port=$(port)
pooler_size=40
printf '"postgres" ""\n' > "$work/users.txt"
cat > "$work/pgbouncer.ini" <<EOF
[databases]
lumotune = host=127.0.0.1 port=$pg_port dbname=lumotune
[pgbouncer]
listen_addr = 127.0.0.1
listen_port = $bouncer_port
unix_socket_dir =
auth_type = trust
auth_file = $work/users.txt
pool_mode = transaction
default_pool_size = $pooler_size
max_client_conn = 4000
logfile = $work/pgbouncer.log
pidfile = $work/pgbouncer.pid
EOF
runuser -u postgres -- /usr/sbin/pgbouncer "$work/pgbouncer.ini" >/dev/null 2>&1 &
pids+=($!)
wait_for "bash -c '</dev/tcp/127.0.0.1/$bouncer_port'" pgbouncer

redis_port=$(port)
redis-server --port "$redis_port" --bind 127.0.0.1 --save '' --appendonly no >"$work/redis.log" 2>&1 &
pids+=($!)
wait_for "redis-cli -p $redis_port ping" redis-server

echo "== building the server and the load (Release)"
dotnet build -c Release src/Lumotune.Server -v quiet -nologo >/dev/null
dotnet build -c Release bench/Lumotune.ScaleLoad -v quiet -nologo >/dev/null
dll="$LUMOTUNE_BUILD_ROOT/bin/Lumotune.Server/Release/net10.0/Lumotune.Server.dll"
load_dll="$LUMOTUNE_BUILD_ROOT/bin/Lumotune.ScaleLoad/Release/net10.0/Lumotune.ScaleLoad.dll"

mkdir -p "$work/content"
cp -r content/demo/. "$work/content/"
secret="scale-signature-secret-$(openssl rand -hex 8)"
jmo=7
database="Host=127.0.0.1;Port=$bouncer_port;Username=postgres;Database=lumotune;No Reset On Close=true"
direct="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=lumotune"
declare -a instance_port
for i in $(seq 1 "$instances"); do instance_port[$i]=$(port); done

start_instance() {
  local i=$1
  env ${SCALE_ENV:-} LUMOTUNE_Server__Signature__Secret="$secret" LUMOTUNE_Server__Signature__Jmo="$jmo" \
    LUMOTUNE_Server__SharedStore__Redis="127.0.0.1:$redis_port" \
    LUMOTUNE_Server__ForwardedHeaders__KnownProxies__0=127.0.0.1 \
    LUMOTUNE_Logging__LogLevel__Default=Warning "LUMOTUNE_Logging__LogLevel__Lumotune.Server.Storage.StoreMaintenance=Information" \
    dotnet "$dll" --urls "http://127.0.0.1:${instance_port[$i]}" --content "$work/content" --database "$database" \
    >>"$work/instance-$i.log" 2>&1 &
  instance_pid[$i]=$!
}
echo "== $instances instances"
for i in $(seq 1 "$instances"); do start_instance "$i"; done
for i in $(seq 1 "$instances"); do wait_for "curl -sf http://127.0.0.1:${instance_port[$i]}/health/ready" "instance $i" "$work/instance-$i.log"; done
pool_line=$(grep -h "Database pool" "$work"/instance-*.log | head -n 1 || true)

balancer_port=$(port)
balancer="http://127.0.0.1:$balancer_port"
haproxy_pid=""
balance_over() {
  local n=$1
  {
    printf 'global\n  maxconn 5000\n  nbthread 4\n'
    printf 'defaults\n  mode http\n  timeout connect 2s\n  timeout client 30s\n  timeout server 30s\n  option http-keep-alive\n'
    # A request that could not reach an instance (it was just killed) goes to another one. Only those: a request an
    # instance took before dying may have used its signature, so resending the same bytes would be refused as a
    # replay; the caller retries it signed afresh.
    printf '  retries 2\n  option redispatch 1\n  retry-on conn-failure\n'
    printf 'frontend api\n  bind 127.0.0.1:%s\n  option forwardfor\n  default_backend instances\n' "$balancer_port"
    printf 'backend instances\n  balance roundrobin\n  option httpchk GET /health/ready\n'
    for i in $(seq 1 "$n"); do printf '  server i%s 127.0.0.1:%s check inter 250 fall 1 rise 2 maxconn 1000\n' "$i" "${instance_port[$i]}"; done
  } > "$work/haproxy.cfg"
  if [ -n "$haproxy_pid" ]; then kill "$haproxy_pid"; wait "$haproxy_pid" 2>/dev/null || true; fi
  haproxy -f "$work/haproxy.cfg" -db >"$work/haproxy.log" 2>&1 &
  haproxy_pid=$!
  pids+=($haproxy_pid)
  wait_for "curl -sf $balancer/health/ready" haproxy
  sleep 1
}

# A device with standing, signed exactly as the game signs (see RequestSignature).
source bench/server/signing.sh
install_id=$(openssl rand -hex 16)
first="http://127.0.0.1:${instance_port[1]}"
identity=$(curl -sf "$first/common/unique_device_id?install_id=$install_id&ts=$(now_ms)")
device=$(printf '%s' "$identity" | sed -E 's/.*"unique_device_id":"([0-9a-f]+)".*/\1/')
account=$(printf '%s' "$identity" | sed -E 's/.*"auid":"([0-9a-f]+)".*/\1/')
list=$(curl -sf "$first/songbox/stage/list?$(signed_query GET /songbox/stage/list)")
sid=$(printf '%s' "$list" | grep -o '"sid":"[^"]*"' | head -n 1 | sed -E 's/"sid":"([^"]*)"/\1/')
body="{\"client_id\":\"$(openssl rand -hex 16)\",\"sids\":[\"$sid\"]}"
curl -sf -X POST -H 'Content-Type: application/json' "$first/songbox/favorite/add?$(signed_query POST /songbox/favorite/add "$body")" -d "$body" >/dev/null

rps_of() { awk '/^Requests\/sec:/ { printf "%.0f", $2 }' "$1"; }
p99_of() {
  awk '$1 == "99%" { v = $2;
    if (v ~ /us$/) { sub(/us$/, "", v); printf "%.2f", v / 1000 }
    else if (v ~ /ms$/) { sub(/ms$/, "", v); printf "%.2f", v }
    else if (v ~ /s$/) { sub(/s$/, "", v); printf "%.2f", v * 1000 } }' "$1"
}
non2xx_of() { awk '/Non-2xx/ { print $NF; found = 1 } END { if (!found) print 0 }' "$1"; }
# CPU time (clock ticks) of the given processes so far; the machine's whole use from /proc/stat.
ticks_of() { local sum=0 pid; for pid in "$@"; do [ -r "/proc/$pid/stat" ] && sum=$(( sum + $(awk '{ print $14 + $15 }' "/proc/$pid/stat") )); done; echo "$sum"; }
machine_busy() { awk '/^cpu / { print $2 + $3 + $4 + $7 + $8, $5 + $6 }' /proc/stat; }

# The two URLs run in turns (signed, without device, signed, without device), so that the other work on a
# shared machine weighs on both alike; each figure is the mean of its two turns.
declare -A rps_list rps_anon p99_list cpu_seen
half=$(( wrk_seconds / 2 > 0 ? wrk_seconds / 2 : 1 ))
for n in $(seq 1 "$instances"); do
  balance_over "$n"
  list_url="$balancer/songbox/stage/list?$(signed_query GET /songbox/stage/list)"
  anon_url="$balancer/songbox/stage/list?ts=$(now_ms)"
  curl -sf "$list_url" | grep -q favorite_ts || { echo "the signed stage list lacks the account's standing" >&2; exit 1; }
  wrk -t4 -c"$wrk_connections" -d3s "$list_url" >/dev/null
  wrk -t4 -c"$wrk_connections" -d3s "$anon_url" >/dev/null
  echo "== $n instance(s): signed stage list and the same endpoint without a device, in turns"
  servers=$(for i in $(seq 1 "$n"); do printf '%s ' "${instance_pid[$i]}"; done)
  before_servers=$(ticks_of $servers); before_proxy=$(ticks_of "$haproxy_pid"); read -r before_busy before_idle < <(machine_busy)
  started=$(date +%s%N)
  for turn in 1 2; do
    wrk -t4 -c"$wrk_connections" -d"${half}s" --latency "$list_url" > "$work/list-$n-$turn.txt"
    wrk -t4 -c"$wrk_connections" -d"${half}s" --latency "$anon_url" > "$work/anon-$n-$turn.txt"
  done
  wall=$(( ($(date +%s%N) - started) / 10000000 ))   # hundredths of a second = clock ticks
  read -r after_busy after_idle < <(machine_busy)
  cpu_seen[$n]=$(awk -v s=$(( $(ticks_of $servers) - before_servers )) -v p=$(( $(ticks_of "$haproxy_pid") - before_proxy )) \
    -v b=$(( after_busy - before_busy )) -v i=$(( after_idle - before_idle )) -v w="$wall" \
    'BEGIN { printf "instances %.0f%%, haproxy %.0f%% (of one core); whole machine %.0f%% busy", 100 * s / w, 100 * p / w, 100 * b / (b + i) }')
  rps_list[$n]=$(( ($(rps_of "$work/list-$n-1.txt") + $(rps_of "$work/list-$n-2.txt")) / 2 ))
  rps_anon[$n]=$(( ($(rps_of "$work/anon-$n-1.txt") + $(rps_of "$work/anon-$n-2.txt")) / 2 ))
  p99_list[$n]=$(p99_of "$work/list-$n-2.txt")
  for f in "$work"/list-"$n"-*.txt "$work"/anon-"$n"-*.txt; do
    [ "$(non2xx_of "$f")" = 0 ] || { echo "non-2xx answers in $f:" >&2; cat "$f" >&2; }
  done
done

echo "== mixed load: $connections connections, $seconds s, kill -9 of instance 2 after $(( seconds / 3 )) s"
balance_over "$instances"
dotnet "$load_dll" --balancer "$balancer" \
  --instances "$(for i in $(seq 1 "$instances"); do printf 'http://127.0.0.1:%s,' "${instance_port[$i]}"; done)" \
  --database "$direct" --secret "$secret" --jmo "$jmo" --devices 100 --connections "$connections" --seconds "$seconds" \
  > "$work/load.json" 2> "$work/load.log" &
load_pid=$!
sleep $(( seconds / 3 + 2 ))
victim=$(( instances >= 2 ? 2 : 1 ))
kill -9 "${instance_pid[$victim]}"
wait "${instance_pid[$victim]}" 2>/dev/null || true
sleep 2
start_instance "$victim"
load_rc=0
wait "$load_pid" || load_rc=$?
cat "$work/load.log" >&2
load=$(cat "$work/load.json")
field() { printf '%s' "$load" | grep -o "\"$1\":[^,}]*" | head -n 1 | cut -d: -f2; }
server_errors=$(grep -h " failed: " "$work"/instance-*.log | sed -E 's/.* failed: ([A-Za-z]+):.*/\1/' | sort | uniq -c | tr '\n' ' ' || true)

echo
echo "== scale-out on loopback ($(nproc) cores; PostgreSQL max_connections $max_connections; pgbouncer pool $pooler_size; Redis shared store)"
echo "${pool_line:+start-up: ${pool_line#*: }}"
printf '%-10s %18s %18s %8s %10s\n' "instances" "signed list req/s" "no device req/s" "ratio" "p99 ms"
for n in $(seq 1 "$instances"); do
  ratio=$(awk -v a="${rps_list[$n]}" -v b="${rps_anon[$n]}" 'BEGIN { printf "%.2f", a / b }')
  printf '%-10s %18s %18s %8s %10s\n' "$n" "${rps_list[$n]}" "${rps_anon[$n]}" "$ratio" "${p99_list[$n]}"
done
echo "CPU while wrk ran:"
for n in $(seq 1 "$instances"); do echo "  $n: ${cpu_seen[$n]}"; done
echo
echo "mixed load ($connections connections, $seconds s, instance $victim killed with SIGKILL and restarted):"
printf '  %-28s %s\n' "requests" "$(field requests) ($(field requests_per_second) req/s, p50 $(field p50_ms) ms, p99 $(field p99_ms) ms)"
printf '  %-28s %s\n' "HTTP 500 / any 5xx" "$(field http_500) / $(field http_5xx)"
printf '  %-28s %s\n' "transport failures" "$(field transport_failures) (retried: $(field retries))"
printf '  %-28s %s\n' "refusals by err_code" "$(printf '%s' "$load" | grep -o '"refusals":{[^}]*}' | cut -d: -f2-)"
printf '  %-28s %s\n' "acknowledged writes" "$(field acknowledged_writes) ($(field acknowledged_after_retry) after a retry)"
printf '  %-28s %s\n' "stored exactly once" "$(field stored_exactly_once)"
printf '  %-28s %s\n' "missing / duplicated" "$(field missing) / $(field duplicated)"
printf '  %-28s %s\n' "retries answered otherwise" "$(field answered_otherwise)"
printf '  %-28s %s\n' "never answered" "$(field unfinished_writes)"
printf '  %-28s %s\n' "server error log lines" "${server_errors:-none}"
[ "$load_rc" = 0 ] && [ "$(field http_500)" = 0 ]
