#!/usr/bin/env bash
# Builds every project and runs every test project; ends with "N passed, N failed".
# Usage: ./test.sh [filter-substring-of-test-project-path]
set -uo pipefail
cd "$(dirname "$0")"
ROOT="$(pwd)"
source scripts/setup.sh
vorn_setup

OUT="$ROOT/.artifacts-test"
rm -rf "$OUT/results"
mkdir -p "$OUT/results"

# Tests need a display for the window tests; start Xvfb when none is set.
XVFB_PID=""
if [ -z "${DISPLAY:-}" ]; then
    for n in $(seq 90 120); do
        if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
            Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
            XVFB_PID=$!
            export DISPLAY=":$n"
            sleep 1
            break
        fi
    done
fi
cleanup() { if [ -n "$XVFB_PID" ]; then kill "$XVFB_PID" 2>/dev/null || true; fi; }
trap cleanup EXIT

# The solution is generated from the tree so that every project is built.
SLN="$OUT/All.slnx"
mapfile -t PROJECTS < <(find src tools bench tests -name '*.csproj' -not -path '*/bin/*' -not -path '*/obj/*' 2>/dev/null | sort)
mapfile -t TESTS < <(printf '%s\n' "${PROJECTS[@]}" | grep '^tests/' | grep "${1:-}" || true)
rm -f "$SLN"
dotnet new sln --format slnx -n All -o "$OUT" >/dev/null
dotnet sln "$SLN" add "${PROJECTS[@]}" >/dev/null

echo "== build (${#PROJECTS[@]} projects)"
if ! dotnet build "$SLN" -c Release -nologo -v q -clp:ErrorsOnly; then
    echo "build failed"
    echo "0 passed, 1 failed"
    exit 1
fi

status=0
echo "== test (${#TESTS[@]} test projects)"
if [ "${#TESTS[@]}" -gt 0 ]; then
    TSLN="$OUT/Tests.slnx"
    rm -f "$TSLN"
    dotnet new sln --format slnx -n Tests -o "$OUT" >/dev/null
    dotnet sln "$TSLN" add "${TESTS[@]}" >/dev/null
    # The tests (and the hosts they start) get data and cache folders of their own: nothing a test
    # stores reaches the user's folders or the next run.
    rm -rf "$OUT/home"
    mkdir -p "$OUT/home/data" "$OUT/home/cache"
    XDG_DATA_HOME="$OUT/home/data" XDG_CACHE_HOME="$OUT/home/cache" \
    dotnet test "$TSLN" -c Release --no-build -nologo \
        --blame-hang-timeout 5m \
        --logger trx --logger "console;verbosity=minimal" \
        --results-directory "$OUT/results" || status=1
fi

passed=0; failed=0
for f in "$OUT"/results/*.trx; do
    [ -e "$f" ] || continue
    line="$(grep -o '<Counters [^>]*' "$f" | head -1)"
    p="$(echo "$line" | sed -n 's/.* passed="\([0-9]*\)".*/\1/p')"
    fl="$(echo "$line" | sed -n 's/.* failed="\([0-9]*\)".*/\1/p')"
    passed=$((passed + ${p:-0})); failed=$((failed + ${fl:-0}))
done
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
