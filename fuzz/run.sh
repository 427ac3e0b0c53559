#!/usr/bin/env bash
# Fuzzes each target for a bounded time with AFL++ over a SharpFuzz-instrumented build, starting from
# the corpus kept in fuzz/corpus, and prints executions, corpus sizes and crashes per target.
#
#   fuzz/run.sh [TARGET...]          all targets when none is named
#   FUZZ_SECONDS=60                  time per target
#   FUZZ_OUT=fuzz/.out               build, queues and findings (ignored by git)
#   FUZZ_KEEP=1                      merge each target's new queue into fuzz/corpus (minimised with afl-cmin)
#
# Exploration is random, so a run that finds a crash does not fail here by default (FUZZ_FAIL=1 makes it
# fail); each finding is printed with the path of its input, to be turned into a test and kept in the
# corpus, whose every file the test suite replays on every run.
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=${FUZZ_SECONDS:-60}
# Not under /tmp: afl-cmin refuses to work there.
out=${FUZZ_OUT:-$PWD/fuzz/.out}
targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(chart bundle preferences server-body)

command -v afl-fuzz >/dev/null || { echo "fuzz: afl-fuzz is missing (apt-get install afl++)" >&2; exit 1; }
dotnet tool restore >/dev/null
rm -rf "$out/bin" "$out/plain"
dotnet publish fuzz/Lumotune.Fuzz -c Release -o "$out/plain" -v q -nologo >/dev/null
# Instrumented code writes to AFL's coverage map, which only exists under afl-fuzz: findings are
# replayed on the plain copy.
cp -r "$out/plain" "$out/bin"
# Only our own assemblies carry coverage: the framework's are shared and left as they are.
for dll in Lumotune.Content Lumotune.Engine Lumotune.Game Lumotune.Server; do
  dotnet sharpfuzz "$out/bin/$dll.dll" >/dev/null
done

export AFL_SKIP_BIN_CHECK=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_UI=1 AFL_NO_AFFINITY=1
export AFL_NO_WARN_INSTABILITY=1 DOTNET_TieredPGO=0
# The preference target saves a file per input, with an fsync: on tmpfs that costs nothing.
[ -d /dev/shm ] && export TMPDIR=/dev/shm
status=0
for target in "${targets[@]}"; do
  rm -rf "$out/$target"
  afl-fuzz -i "fuzz/corpus/$target" -o "$out/$target" -V "$seconds" -t 10000 -m none -x fuzz/dict/fuzz.dict \
    -- dotnet "$out/bin/lumotune-fuzz.dll" "$target" >"$out/$target.log" 2>&1 || {
    echo "fuzz: afl-fuzz failed on $target; see $out/$target.log" >&2; tail -n 20 "$out/$target.log" >&2; status=1; continue; }
  stats="$out/$target/default/fuzzer_stats"
  get() { awk -F' *: *' -v k="$1" '$1 == k { print $2 }' "$stats"; }
  crashes=$(get saved_crashes); hangs=$(get saved_hangs)
  echo "fuzz: $target: $(get execs_done) executions in $(get run_time) s ($(get execs_per_sec)/s), corpus $(ls "fuzz/corpus/$target" | wc -l) kept -> $(get corpus_count) queued, $(get edges_found) edges, $crashes crashes, $hangs hangs"
  for finding in "$out/$target/default/crashes"/id:*; do
    [ -e "$finding" ] || continue
    echo "fuzz: $target crash: $finding" >&2
    dotnet "$out/plain/lumotune-fuzz.dll" "$target" "$finding" 2>&1 | head -n 8 >&2 || true
    [ "${FUZZ_FAIL:-0}" = 1 ] && status=1
  done
  if [ "${FUZZ_KEEP:-0}" = 1 ]; then
    rm -rf "$out/$target.min"
    # afl-cmin wants the program by its path.
    afl-cmin -i "$out/$target/default/queue" -o "$out/$target.min" -t 10000 -m none \
      -- "$(readlink -f "$(command -v dotnet)")" "$out/bin/lumotune-fuzz.dll" "$target" >"$out/$target.cmin.log" 2>&1 || true
    for kept in "$out/$target.min"/*; do
      [ -e "$kept" ] && cp "$kept" "fuzz/corpus/$target/$(md5sum "$kept" | cut -c1-16)"
    done
  fi
done
exit $status
