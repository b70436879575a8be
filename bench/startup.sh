#!/usr/bin/env bash
# Start-up time of the desktop app: from launching the command to the app's "ovenly: ready" line (the window
# shown and the first layout done), in headless mode, with the embedded reference backend, on a data folder
# that has been used once (the book's pictures already drawn). Prints each run and the median in ms.
#
#   bench/startup.sh RUNS COMMAND...     e.g.  bench/startup.sh 5 dist/ovenly-linux-x64/Ovenly.Desktop
#                                              bench/startup.sh 5 dotnet run --project src/Ovenly.Desktop --
set -euo pipefail
runs="$1"; shift
data="$(mktemp -d)"
out="$(mktemp)"
trap 'rm -rf "$data" "$out"' EXIT

once() {
  : > "$out"
  local start end
  start=$(date +%s%N)
  setsid "$@" --headless --data-dir "$data" > "$out" 2>/dev/null &
  local pid=$!
  until grep -q '^ovenly: ready' "$out"; do
    if ! kill -0 "$pid" 2>/dev/null; then echo "the app ended before it was ready" >&2; exit 1; fi
    sleep 0.005
  done
  end=$(date +%s%N)
  kill -KILL -- -"$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  echo $(( (end - start) / 1000000 ))
}

once "$@" > /dev/null   # first run: draws the book's pictures into the data folder
times=()
for _ in $(seq "$runs"); do
  t=$(once "$@")
  times+=("$t")
  echo "run: $t ms"
done
printf '%s\n' "${times[@]}" | sort -n | awk '{ a[NR] = $1 } END { print "median: " a[int((NR + 1) / 2)] " ms" }'
