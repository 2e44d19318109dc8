#!/usr/bin/env bash
# Set up, build and run every test project; prints 'N passed, N failed, N skipped'.
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh || { echo "setup or build failed"; echo "0 passed, 1 failed"; exit 1; }

results=$(mktemp -d)
run() {
  if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
    xvfb-run -a -s "-screen 0 1280x720x24" "$@"
  else
    "$@"
  fi
}
run dotnet test Tarn.sln --no-build --nologo -c "${TARN_CONFIG:-Debug}" \
  --logger "trx" --results-directory "$results" -- RunConfiguration.TestSessionTimeout=2400000 2>&1 | tee "$results/out.log" | grep -E '^(Passed!|Failed!|  Failed |Error|\s+X )' || true
status=${PIPESTATUS[0]}

passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  c=$(grep -o '<Counters [^>]*>' "$f" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$c"); p=${p:-0}
  x=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$c"); x=${x:-0}
  t=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$c"); t=${t:-0}
  e=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$c"); e=${e:-0}
  passed=$((passed + p)); failed=$((failed + x)); skipped=$((skipped + t - e))
  # A skipped test says why: list them so a missing tool shows.
  grep -o '<UnitTestResult [^>]*outcome="NotExecuted"[^>]*>' "$f" | sed -n 's/.*testName="\([^"]*\)".*/skipped: \1/p' | head -n 20
done

# Benchmarks: each runs once in smoke mode.
if [ -f bench/Tarn.Bench/bin/${TARN_CONFIG:-Debug}/net10.0/Tarn.Bench.dll ]; then
  if run dotnet bench/Tarn.Bench/bin/${TARN_CONFIG:-Debug}/net10.0/Tarn.Bench.dll --smoke > "$results/bench.log" 2>&1; then
    passed=$((passed + 1)); tail -n 20 "$results/bench.log"
  else
    failed=$((failed + 1)); echo "benchmark smoke run failed:"; tail -n 40 "$results/bench.log"
  fi
fi

if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  echo "dotnet test exited with $status"; tail -n 40 "$results/out.log"; failed=1
fi
echo "$passed passed, $failed failed, $skipped skipped"
[ "$failed" -eq 0 ]
