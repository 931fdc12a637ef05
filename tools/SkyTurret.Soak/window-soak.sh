#!/usr/bin/env bash
# Ten minutes of the real window under Xvfb with the gameplay bot: the frame rate held at the target and the
# resident memory growing less than 5%.
#
#   tools/SkyTurret.Soak/window-soak.sh [SECONDS] [-- EXTRA PROGRAM OPTIONS]
#
# Needs Xvfb (apt-get install xvfb) and the desktop program's --bot option, which must print the line
# "window frame rate with the bot: median X fps (min A, max B, runs N)" when it quits (FrameRateMeter.Write)
# and quit on SIGTERM. Resident memory is read from /proc every 10 s; the first minute is warm-up, and growth
# is measured from the median of minute 1-2 to the median of the last two minutes. Exits 1 when a check fails.
set -u
cd "$(dirname "$0")/../.."

seconds=600
if [ $# -gt 0 ] && [ "$1" != "--" ]; then seconds=$1; shift; fi
[ "${1:-}" = "--" ] && shift
case "$seconds" in ''|*[!0-9]*) echo "window-soak: SECONDS must be a whole number, not '$seconds'" >&2; exit 2 ;; esac
target_fps=${TARGET_FPS:-60}
command -v Xvfb > /dev/null || { echo "window-soak: Xvfb is not installed (apt-get install xvfb)" >&2; exit 2; }

out=$(mktemp -d)
dotnet build -c Release src/SkyTurret.Desktop -v quiet -nologo > "$out/build.txt" 2>&1 || { tail -20 "$out/build.txt" >&2; exit 1; }
exe=src/SkyTurret.Desktop/bin/Release/net10.0/SkyTurret
[ -x "$exe" ] || { echo "window-soak: $exe was not built" >&2; exit 1; }

display=:$((90 + RANDOM % 400))
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp > "$out/xvfb.txt" 2>&1 &
xvfb=$!
sleep 1
kill -0 "$xvfb" 2> /dev/null || { echo "window-soak: Xvfb did not start:" >&2; cat "$out/xvfb.txt" >&2; exit 1; }

DISPLAY=$display "$exe" --bot --seed 1 "$@" > "$out/program.txt" 2>&1 &
game=$!
cleanup() { kill "$game" 2> /dev/null; wait "$game" 2> /dev/null; kill "$xvfb" 2> /dev/null; wait "$xvfb" 2> /dev/null; }
trap cleanup EXIT

: > "$out/rss.txt"
for ((t = 0; t < seconds; t += 10)); do
  sleep 10
  if ! kill -0 "$game" 2> /dev/null; then echo "window-soak: the program ended after about $t s:" >&2; tail -20 "$out/program.txt" >&2; exit 1; fi
  awk -v t=$((t + 10)) '/^VmRSS:/ { print t, $2 }' "/proc/$game/status" >> "$out/rss.txt"
done
kill -TERM "$game"
for _ in $(seq 1 50); do kill -0 "$game" 2> /dev/null || break; sleep 0.1; done
wait "$game" 2> /dev/null

fps_line=$(grep -m1 '^window frame rate with the bot: median' "$out/program.txt" || true)
echo "$fps_line"
median_of() { sort -n | awk '{ a[NR] = $1 } END { if (NR == 0) print "nan"; else if (NR % 2) print a[(NR + 1) / 2]; else print (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
early=$(awk '$1 > 60 && $1 <= 180 { print $2 }' "$out/rss.txt" | median_of)
late=$(awk -v s="$seconds" '$1 > s - 120 { print $2 }' "$out/rss.txt" | median_of)
growth=$(awk -v a="$early" -v b="$late" 'BEGIN { if (a > 0) printf "%.1f", (b - a) / a * 100; else print "nan" }')
echo "resident memory: ${early} KiB after warm-up, ${late} KiB at the end (${growth}%)"

fail=0
fps=$(printf '%s' "$fps_line" | sed -n 's/.*median \([0-9.]*\) fps.*/\1/p')
if [ -z "$fps" ] || awk -v f="$fps" -v t="$target_fps" 'BEGIN { exit !(f < t * 0.95) }'; then
  echo "[FAIL] frame rate held at $target_fps fps: median ${fps:-not printed}"; fail=1
else echo "[PASS] frame rate held at $target_fps fps: median $fps"; fi
if [ "$growth" = "nan" ] || awk -v g="$growth" 'BEGIN { exit !(g >= 5) }'; then
  echo "[FAIL] resident memory growth under 5%: $growth%"; fail=1
else echo "[PASS] resident memory growth under 5%: $growth%"; fi
echo "samples and the program's output: $out"
exit $fail
