#!/usr/bin/env bash
# Builds everything and runs every test; ends with one line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
./scripts/install-packages.sh || exit 1
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build QFrame.slnx -c Release -nologo -v:q || { echo "0 passed, 1 failed"; exit 1; }

log=$(mktemp)
status=0
# Window tests need a display: the whole run gets a virtual one. -displayfd lets the server pick a
# free display itself, so parallel runs on one machine never share (and tear down) a server.
display_file=$(mktemp)
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$display_file" >/dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 1 100); do [ -s "$display_file" ] && break; sleep 0.1; done
if [ -s "$display_file" ]; then
    export DISPLAY=":$(head -n 1 "$display_file")"
else
    echo "Xvfb did not start; window tests run without a display."
    unset DISPLAY
fi
dotnet test QFrame.slnx -c Release --no-build -nologo -v:q --logger "console;verbosity=minimal" --blame-hang-timeout 10m 2>&1 | tee "$log" || status=1
kill "$xvfb_pid" 2>/dev/null
rm -f "$display_file"
if [ -d artifacts/native/build ]; then
    ctest --test-dir artifacts/native/build --output-on-failure 2>&1 | tee -a "$log" || status=1
fi

passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
ctest_line=$(grep -E 'tests passed, [0-9]+ tests failed out of [0-9]+' "$log" || true)
if [ -n "$ctest_line" ]; then
    cfail=$(echo "$ctest_line" | sed -E 's/.* ([0-9]+) tests failed out of ([0-9]+).*/\1/')
    ctotal=$(echo "$ctest_line" | sed -E 's/.* tests failed out of ([0-9]+).*/\1/')
    passed=$((passed + ctotal - cfail)); failed=$((failed + cfail))
fi
# A test host that crashed or hung reports no count of its own.
aborted=$(grep -c 'Test Run Aborted' "$log" || true)
failed=$((failed + aborted))
rm -f "$log"
[ "$failed" -eq 0 ] || status=1
echo "$passed passed, $failed failed"
exit $status
