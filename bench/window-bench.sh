#!/usr/bin/env bash
# Window benchmark under Xvfb: start-up to the first frame, CPU time per frame at 1280x720 with a
# game running, and CPU use while paused. Runs the program RUNS times (default 5) in its --bench
# mode and prints the median of each figure.
#   bench/window-bench.sh [RUNS]
set -eu
cd "$(dirname "$0")/.."
runs="${1:-5}"
dotnet build -c Release src/SkyTurret.Desktop -v q -nologo >/dev/null
exe=src/SkyTurret.Desktop/bin/Release/net10.0/SkyTurret
command -v xvfb-run >/dev/null || { echo "xvfb-run missing: run tests/SkyTurret.Desktop.Tests/ci-setup.sh" >&2; exit 1; }
home=$(mktemp -d)
trap 'rm -rf "$home"' EXIT
median() { sort -g | awk '{a[NR]=$1} END {if (NR%2) print a[(NR+1)/2]; else print (a[NR/2]+a[NR/2+1])/2}'; }
# Mesa's software renderer spreads each frame over one thread per core unless LP_NUM_THREADS says
# otherwise; the program sets it to 2 when it is unset. The CPU time summed over all threads is measured
# with the program's choice and with one rasteriser thread.
for threads in unset 1; do
    out="$home/figures-$threads"
    : >"$out"
    for i in $(seq "$runs"); do
        if [ "$threads" = unset ]; then envs=(env -u LP_NUM_THREADS); else envs=(env LP_NUM_THREADS="$threads"); fi
        HOME="$home" "${envs[@]}" xvfb-run -a -s "-screen 0 1280x720x24" "$exe" --bench --seed 1 --width 1280 --height 720 --log "$home/bench.log" \
            | grep '^bench ' >>"$out"
    done
    for k in first-frame-ms cpu-ms-per-frame fps-in-play paused-cpu-percent; do
        vals=$(awk -v k="$k" '$2==k {print $3}' "$out")
        case "$k" in
            first-frame-ms) what="window start to first frame"; unit="ms"; target="<= 1000 ms" ;;
            cpu-ms-per-frame) what="window CPU per frame at 1280x720 in play"; unit="ms"; target="<= 4 ms" ;;
            fps-in-play) what="window frame rate in play"; unit="fps"; target=">= 59 fps" ;;
            *) what="window CPU while paused"; unit="% of a core"; target="<= 5 % of a core" ;;
        esac
        min=$(echo "$vals" | sort -g | head -1); max=$(echo "$vals" | sort -g | tail -1); n=$(echo "$vals" | grep -c .)
        printf '%s (LP_NUM_THREADS %s): median %s %s (min %s, max %s, runs %s)  target %s\n' \
            "$what" "$([ "$threads" = unset ] && echo "unset, so 2" || echo "$threads")" "$(echo "$vals" | median)" "$unit" "$min" "$max" "$n" "$target"
    done
done
