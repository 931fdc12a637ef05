#!/usr/bin/env bash
# Mix levels of a bot game as a player hears it: the program plays RUNS (default 3) games of SECONDS
# (default 30) in the default window under Xvfb with the bot, its sound going through ALSA's file
# output into a FIFO, drained at the stream's own byte rate (48 kHz stereo float32: 384,000 bytes a
# second) so that the mixer runs in real time. Prints, per run and as medians: the share of half-seconds
# under -40 dBFS RMS, the median half-second RMS, the share of samples at full scale and the peak.
#   bench/audio-mix.sh [RUNS] [SECONDS]
set -eu
cd "$(dirname "$0")/.."
runs="${1:-3}"
secs="${2:-30}"
dotnet build -c Release src/SkyTurret.Desktop -v q -nologo >/dev/null
exe=$PWD/src/SkyTurret.Desktop/bin/Release/net10.0/SkyTurret
command -v xvfb-run >/dev/null || { echo "xvfb-run missing: run tests/SkyTurret.Desktop.Tests/ci-setup.sh" >&2; exit 1; }
home=$(mktemp -d)
trap 'rm -rf "$home"' EXIT
median() { sort -g | awk '{a[NR]=$1} END {if (NR%2) print a[(NR+1)/2]; else print (a[NR/2]+a[NR/2+1])/2}'; }
: >"$home/figures"
for i in $(seq "$runs"); do
    fifo="$home/out-$i.raw"
    mkfifo "$fifo"
    printf 'pcm.!default { type file; slave.pcm "null"; file "%s"; format "raw" }\n' "$fifo" >"$home/.asoundrc"
    python3 - "$fifo" "$secs" >>"$home/figures" <<'PY' &
import math, struct, sys, time
fifo, secs = sys.argv[1], float(sys.argv[2])
rate, frame = 48000, 8                      # stereo float32
half = rate // 2 * frame                    # bytes in half a second
chunk = rate // 20 * frame                  # read 50 ms at a time
data = bytearray()
with open(fifo, 'rb') as f:
    start = time.monotonic()
    while len(data) < secs * rate * frame:
        b = f.read(chunk)
        if not b: break
        data += b
        due = start + len(data) / (rate * frame)
        wait = due - time.monotonic()
        if wait > 0: time.sleep(wait)
    while f.read(1 << 16): pass             # let the program close its output
n = len(data) // 4
x = struct.unpack('<%df' % n, bytes(data[:n * 4]))
rms = []
for k in range(0, n - half // 4 + 1, half // 4):
    s = x[k:k + half // 4]
    r = math.sqrt(sum(v * v for v in s) / len(s))
    rms.append(20 * math.log10(max(r, 1e-10)))
full = sum(1 for v in x if abs(v) >= 0.9999)
peak = max((abs(v) for v in x), default=0.0)
srt = sorted(rms)
med = srt[len(srt) // 2] if srt else -200
quiet = 100.0 * sum(1 for r in rms if r < -40) / max(1, len(rms))
print(f"quiet-percent {quiet:.1f}")
print(f"median-rms-db {med:.1f}")
print(f"full-scale-percent {100.0 * full / max(1, n):.4f}")
print(f"peak-db {20 * math.log10(max(peak, 1e-10)):.1f}")
print(f"seconds {n / 2 / rate:.1f}")
PY
    reader=$!
    HOME="$home" xvfb-run -a -s "-screen 0 1280x720x24" "$exe" --bot --autostart --seed "$i" --seconds "$((secs + 3))" \
        --log "$home/run-$i.log" >/dev/null 2>&1 || true
    # The program may have ended before the reader had its fill: open the FIFO so the reader sees its end.
    if kill -0 "$reader" 2>/dev/null; then timeout 2 bash -c 'exec 3>"$1"; sleep 0.2' _ "$fifo" || true; fi
    wait "$reader" || true
    rm -f "$fifo"
done
for k in quiet-percent median-rms-db full-scale-percent peak-db seconds; do
    vals=$(awk -v k="$k" '$1==k {print $2}' "$home/figures")
    case "$k" in
        quiet-percent) what="half-seconds under -40 dBFS RMS"; unit="%"; target="<= 10 %" ;;
        median-rms-db) what="median half-second RMS"; unit="dBFS"; target=">= -24 dBFS" ;;
        full-scale-percent) what="samples at full scale"; unit="%"; target="<= 0.01 %" ;;
        peak-db) what="peak"; unit="dBFS"; target="< 0 dBFS" ;;
        *) what="seconds captured"; unit="s"; target="$secs s" ;;
    esac
    printf '%s: median %s %s (runs: %s)  target %s\n' "$what" "$(echo "$vals" | median)" "$unit" "$(echo $vals | tr ' ' ',')" "$target"
done
