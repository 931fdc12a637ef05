#!/usr/bin/env bash
# Window benchmark under Xvfb, against a baseline build in the same run. The machine may be busy with
# other work, so the two builds run interleaved (base, head, head, base, ...) and each figure is given as
# the median of the head's and the base's values and the median of the per-pair ratios head / base.
#
#   bench/window-bench.sh [PAIRS] [BASE]
#
# Each window configuration also runs bench/PlainRaylib, a plain Raylib-cs program that draws the same
# content the straightforward way, in the same rounds, and prints the head's CPU per frame against it; with
# a feed, the head and the plain program also run without it in each round, and the feed's cost (CPU per
# frame with it less without it) of the head is set against the plain program's.
#
# PAIRS (default 5): pairs of runs per configuration. BASE (default: where this branch left main) is a
# commit built into a temporary worktree outside the repository. CONFIGS (environment, default
# "1280x720:1 1280x720:2 1920x1080:2") lists WIDTHxHEIGHT:LP_NUM_THREADS, the rasteriser threads of
# Mesa's software renderer; "default" leaves LP_NUM_THREADS unset, so the program picks; a third field
# "feed" adds a 1280x720 30 fps camera feed (a test video that ffmpeg decodes, as a webcam would be read),
# e.g. "1280x720:1:feed". Each run is
# the program's --bench mode with the bot playing: start-up, 8 s of play, 4 s paused.
#
# Before the window: the headless program's speed (a 30-minute bot game, --headless --bot, as fast as it
# goes; frames a second of each build and their ratio head / base, HEADLESS_SECONDS sets the game time),
# and the release's start-up (the ReadyToRun release folder of the head against the base's development
# build, both at 1280x720 on one rasteriser thread). SECTIONS (default "headless startup window")
# chooses among them.
#
# The head's game flies more craft at once than the base's (the difficulty curve's waves). So that a figure
# tells the code's cost apart from the game's content, the headless game and the window configurations in
# CLASSIC_CONFIGS (default "1280x720:1 1920x1080:1") also run the head with --classic-waves (the spawner's own
# waves, as the base plays them) and set that against the base too.
set -eu
cd "$(dirname "$0")/.."
pairs="${1:-5}"
base="${2:-$(git merge-base HEAD main 2>/dev/null || git rev-parse HEAD)}"
configs="${CONFIGS:-1280x720:1 1280x720:2 1920x1080:2 1920x1080:1 1280x720:1:feed}"
classic_configs="${CLASSIC_CONFIGS:-1280x720:1 1920x1080:1}"
sections="${SECTIONS:-headless startup window}"
headless_seconds="${HEADLESS_SECONDS:-1800}"
command -v xvfb-run >/dev/null || { echo "xvfb-run missing: run tests/SkyTurret.Desktop.Tests/ci-setup.sh" >&2; exit 1; }

work=$(mktemp -d)
basetree="$work/base"
cleanup() {
    git worktree remove --force "$basetree" >/dev/null 2>&1 || true
    rm -rf "$work"
}
trap cleanup EXIT

dotnet build -c Release src/SkyTurret.Desktop -v q -nologo >/dev/null
# A copy, so that a build made while the benchmark runs does not change what it measures.
cp -r src/SkyTurret.Desktop/bin/Release/net10.0 "$work/head"
head_exe="$work/head/SkyTurret"
git worktree add --detach "$basetree" "$base" >/dev/null 2>&1
(cd "$basetree" && dotnet build -c Release src/SkyTurret.Desktop -v q -nologo >/dev/null)
base_exe="$basetree/src/SkyTurret.Desktop/bin/Release/net10.0/SkyTurret"
dotnet build -c Release bench/PlainRaylib -v q -nologo >/dev/null
cp -r bench/PlainRaylib/bin/Release/net10.0 "$work/plain"
plain_exe="$work/plain/PlainRaylib"
echo "head $(git rev-parse --short HEAD)$(git diff --quiet HEAD -- src || echo ' (with uncommitted changes)'), base $(git rev-parse --short "$base"), $pairs pairs"

median() { sort -g | awk '{a[NR]=$1} END {if (NR==0) print "n/a"; else if (NR%2) print a[(NR+1)/2]; else print (a[NR/2]+a[NR/2+1])/2}'; }

# run EXE WIDTH HEIGHT THREADS OUT [FEED [FLAG...]]: one bench run, its figures appended to OUT.
run() {
    local exe=$1 w=$2 h=$3 threads=$4 out=$5 feed=${6:-} envs extra=("${@:7}")
    if [ "$threads" = default ]; then envs=(env -u LP_NUM_THREADS); else envs=(env LP_NUM_THREADS="$threads"); fi
    [ "$feed" = feed ] && extra=(--feed "video:$work/feed.mp4")
    HOME="$work" "${envs[@]}" xvfb-run -a -n $((2000 + RANDOM % 20000)) -s "-screen 0 ${w}x${h}x24" \
        "$exe" --bench --bot --seed 1 --width "$w" --height "$h" --log "$work/bench.log" "${extra[@]}" | grep '^bench ' >>"$out" || true
}

if [[ "$configs" == *:feed* ]]; then
    command -v ffmpeg >/dev/null || { echo "ffmpeg missing: run tests/SkyTurret.Desktop.Tests/ci-setup.sh" >&2; exit 1; }
    ffmpeg -v error -y -f lavfi -i testsrc2=size=1280x720:rate=30 -t 10 -pix_fmt yuv420p "$work/feed.mp4"
fi

figure() { awk -v k="$2" '$2==k {print $3}' "$1"; }

# pair_ratios A B KEY: figure KEY of run A over run B, for each pair i (files $work/A$i, $work/B$i), one a line.
pair_ratios() {
    local i a b
    for i in $(seq "$pairs"); do
        a=$(figure "$work/$1$i" "$3"); b=$(figure "$work/$2$i" "$3")
        if [ -n "$a" ] && [ -n "$b" ]; then awk -v a="$a" -v b="$b" 'BEGIN { if (b > 0) printf "%.3f\n", a / b }'; fi
    done
}

stats() { # values on stdin -> "median M UNIT (min a, max b, runs n)"
    sort -g | awk -v u="$1" '{a[NR]=$1} END {if (NR==0) {print "n/a"; exit}
        m = (NR%2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2
        printf "median %s %s (min %s, max %s, runs %d)", m, u, a[1], a[NR], NR}'
}

# headless EXE OUT [FLAG...]: one headless bot game; its frames a second appended to OUT.
headless() {
    local log="$work/headless.log"
    rm -f "$log"
    HOME="$work" "$1" --headless --bot --seed 1 --seconds "$headless_seconds" --log "$log" "${@:3}" >/dev/null 2>&1 || true
    awk '/headless: [0-9]+ frames in/ { for (i = 1; i <= NF; i++) if ($i == "frames") f = $(i-1); s = $(NF-1); if (s > 0) printf "%.1f\n", f / s }' "$log" | tail -1 >>"$2"
}

if [[ " $sections " == *" headless "* ]]; then
    : >"$work/hh"; : >"$work/hb"; : >"$work/hr"; : >"$work/hc"; : >"$work/hcr"
    for i in $(seq "$pairs"); do
        a="$work/hh.$i"; b="$work/hb.$i"; c="$work/hc.$i"; : >"$a"; : >"$b"; : >"$c"
        if [ $((i % 2)) = 1 ]; then headless "$base_exe" "$b"; headless "$head_exe" "$a"; headless "$head_exe" "$c" --classic-waves
        else headless "$head_exe" "$c" --classic-waves; headless "$head_exe" "$a"; headless "$base_exe" "$b"; fi
        cat "$a" >>"$work/hh"; cat "$b" >>"$work/hb"; cat "$c" >>"$work/hc"
        if [ -s "$a" ] && [ -s "$b" ]; then awk -v a="$(cat "$a")" -v b="$(cat "$b")" 'BEGIN { printf "%.3f\n", a / b }' >>"$work/hr"; fi
        if [ -s "$c" ] && [ -s "$b" ]; then awk -v a="$(cat "$c")" -v b="$(cat "$b")" 'BEGIN { printf "%.3f\n", a / b }' >>"$work/hcr"; fi
    done
    echo "== headless bot game of $headless_seconds s of game time"
    echo "headless frames a second, head: $(stats fps <"$work/hh")"
    echo "headless frames a second, base: $(stats fps <"$work/hb")"
    echo "headless speed, head / base of each pair: $(stats ratio <"$work/hr")  target >= 0.9 ratio"
    echo "headless frames a second, head with --classic-waves: $(stats fps <"$work/hc")"
    echo "headless speed, head with --classic-waves / base of each pair: $(stats ratio <"$work/hcr")  target >= 0.9 ratio"
fi

if [[ " $sections " == *" startup "* ]]; then
    dotnet publish src/SkyTurret.Desktop -c Release -r linux-x64 --self-contained -o "$work/release" -v q -nologo >/dev/null
    : >"$work/sh"; : >"$work/sb"; : >"$work/sr"
    for i in $(seq "$pairs"); do
        : >"$work/s$i.h"; : >"$work/s$i.b"
        if [ $((i % 2)) = 1 ]; then
            run "$base_exe" 1280 720 1 "$work/s$i.b"; run "$work/release/SkyTurret" 1280 720 1 "$work/s$i.h"
        else
            run "$work/release/SkyTurret" 1280 720 1 "$work/s$i.h"; run "$base_exe" 1280 720 1 "$work/s$i.b"
        fi
        a=$(figure "$work/s$i.h" first-frame-ms); b=$(figure "$work/s$i.b" first-frame-ms)
        [ -n "$a" ] && echo "$a" >>"$work/sh"
        [ -n "$b" ] && echo "$b" >>"$work/sb"
        if [ -n "$a" ] && [ -n "$b" ]; then awk -v a="$a" -v b="$b" 'BEGIN { if (b > 0) printf "%.3f\n", a / b }' >>"$work/sr"; fi
    done
    echo "== start-up, the head's release folder against the base's development build, 1280x720, LP_NUM_THREADS 1"
    echo "window start to first frame, head release: $(stats ms <"$work/sh")"
    echo "window start to first frame, base development build: $(stats ms <"$work/sb")"
    echo "window start to first frame, head release / base build of each pair: $(stats ratio <"$work/sr")  target <= 1.0 ratio"
fi

[[ " $sections " == *" window "* ]] || configs=""

for cfg in $configs; do
    IFS=: read -r size threads feed <<<"$cfg"; w=${size%x*}; h=${size#*x}
    classic=""; [[ " $classic_configs " == *" $cfg "* ]] && classic=1
    for i in $(seq "$pairs"); do
        : >"$work/h$i"; : >"$work/b$i"; : >"$work/p$i"; : >"$work/hn$i"; : >"$work/pn$i"; : >"$work/c$i"
        if [ $((i % 2)) = 1 ]; then
            run "$base_exe" "$w" "$h" "$threads" "$work/b$i" "$feed"; run "$head_exe" "$w" "$h" "$threads" "$work/h$i" "$feed"
            [ -n "$classic" ] && run "$head_exe" "$w" "$h" "$threads" "$work/c$i" "$feed" --classic-waves
            run "$plain_exe" "$w" "$h" "$threads" "$work/p$i" "$feed"
            if [ -n "$feed" ]; then run "$head_exe" "$w" "$h" "$threads" "$work/hn$i"; run "$plain_exe" "$w" "$h" "$threads" "$work/pn$i"; fi
        else
            if [ -n "$feed" ]; then run "$plain_exe" "$w" "$h" "$threads" "$work/pn$i"; run "$head_exe" "$w" "$h" "$threads" "$work/hn$i"; fi
            run "$plain_exe" "$w" "$h" "$threads" "$work/p$i" "$feed"
            [ -n "$classic" ] && run "$head_exe" "$w" "$h" "$threads" "$work/c$i" "$feed" --classic-waves
            run "$head_exe" "$w" "$h" "$threads" "$work/h$i" "$feed"; run "$base_exe" "$w" "$h" "$threads" "$work/b$i" "$feed"
        fi
    done
    echo "== ${w}x${h}, LP_NUM_THREADS $threads${feed:+, with a 1280x720 30 fps camera feed}"
    for k in cpu-ms-per-frame main-thread-ms-per-frame fps-in-play ui-cover-percent first-frame-ms paused-cpu-percent; do
        case "$k" in
            cpu-ms-per-frame) what="CPU per frame in play, all threads"; unit=ms; target="" ; rtarget="<= 1.3" ;;
            main-thread-ms-per-frame) what="main thread CPU per frame in play"; unit=ms; target="<= 2 ms"; rtarget="" ;;
            fps-in-play) what="frame rate in play"; unit=fps; target=">= 59 fps"; rtarget="" ;;
            first-frame-ms) what="window start to first frame"; unit=ms; target="<= 1000 ms"; rtarget="" ;;
            ui-cover-percent) what="share of the view the UI covers in play (pixels it changes)"; unit="%"; target=""; rtarget="" ;;
            *) what="CPU while paused"; unit="%"; target="<= 5 % of a core"; rtarget="" ;;
        esac
        [ "$k" = fps-in-play ] && [ "$w" -gt 1280 ] && target=">= 55 fps"
        [ "$k" = fps-in-play ] && [ "$w" -gt 1280 ] && [ "$threads" = 1 ] && target=">= 59.5 fps (in every pair: the min)"
        [ "$k" = cpu-ms-per-frame ] && [ "$w" = 1280 ] && [ "$threads" = 1 ] && [ -z "$feed" ] && rtarget="<= 1.15"
        [ "$k" = ui-cover-percent ] && [ "$w" = 1280 ] && target="<= 8 %"
        hs=$(for i in $(seq "$pairs"); do figure "$work/h$i" "$k"; done | stats "$unit")
        bs=$(for i in $(seq "$pairs"); do figure "$work/b$i" "$k"; done | stats "$unit")
        rs=$(pair_ratios h b "$k" | stats ratio)
        [ "$hs" = n/a ] && continue
        echo "$what, head: $hs${target:+  target $target}"
        cs=n/a
        case "$k" in cpu-ms-per-frame | main-thread-ms-per-frame | fps-in-play) [ -n "$classic" ] && cs=$(for i in $(seq "$pairs"); do figure "$work/c$i" "$k"; done | stats "$unit") ;; esac
        [ "$cs" != n/a ] && echo "$what, head with --classic-waves: $cs${target:+  target $target}"
        [ "$bs" = n/a ] && continue
        echo "$what, base: $bs"
        echo "$what, head / base of each pair: $rs${rtarget:+  target $rtarget ratio}"
        [ "$cs" = n/a ] && continue
        echo "$what, head with --classic-waves / base of each pair: $(pair_ratios c b "$k" | stats ratio)${rtarget:+  target $rtarget ratio}"
    done
    ps=$(for i in $(seq "$pairs"); do figure "$work/p$i" cpu-ms-per-frame; done | stats ms)
    if [ "$ps" != n/a ]; then
        echo "CPU per frame in play, all threads, plain program: $ps"
        echo "CPU per frame in play, all threads, head / plain program of each round: $(pair_ratios h p cpu-ms-per-frame | stats ratio)  target <= 0.8 ratio"
    fi
    if [ -n "$feed" ]; then
        cost() { # FEED-RUN NO-FEED-RUN KEY -> the difference
            local a b; a=$(figure "$1" "$3"); b=$(figure "$2" "$3")
            if [ -n "$a" ] && [ -n "$b" ]; then awk -v a="$a" -v b="$b" 'BEGIN { printf "%.3f\n", a - b }'; fi
        }
        echo "the feed's CPU per frame (with it less without it), head: $(for i in $(seq "$pairs"); do cost "$work/h$i" "$work/hn$i" cpu-ms-per-frame; done | stats ms)"
        echo "the feed's CPU per frame (with it less without it), plain program: $(for i in $(seq "$pairs"); do cost "$work/p$i" "$work/pn$i" cpu-ms-per-frame; done | stats ms)"
        echo "the feed's main-thread CPU per frame (with it less without it), head: $(for i in $(seq "$pairs"); do cost "$work/h$i" "$work/hn$i" main-thread-ms-per-frame; done | stats ms)"
        echo "the feed's CPU per frame, head / plain program of each round: $(for i in $(seq "$pairs"); do
            a=$(cost "$work/h$i" "$work/hn$i" cpu-ms-per-frame); b=$(cost "$work/p$i" "$work/pn$i" cpu-ms-per-frame)
            if [ -n "$a" ] && [ -n "$b" ]; then awk -v a="$a" -v b="$b" 'BEGIN { if (b > 0) printf "%.3f\n", a / b }'; fi
        done | stats ratio)  target <= 0.8 ratio"
    fi
done
