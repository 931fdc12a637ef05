#!/usr/bin/env bash
# How much the big events stand out of a fight, as a player hears it: the program plays RUNS (default 4)
# bot games of SECONDS (default 45) in the default window under Xvfb, its sound captured through ALSA's
# file output into a FIFO drained at the stream's byte rate (48 kHz stereo float32), while the audio
# mirror writes the start of every voice to a cue file (SKYTURRET_AUDIO_CUES). For each bomb (the bomb's
# explosion, at the host's full volume), each near kill (an enemy's own explosion within 25 units) and
# each pair of shots, it takes the loudest 50 ms (RMS) in the 0.8 s after the cue against the RMS of
# the second before it, and prints the medians, with the mix's median half-second RMS, peak and clipped
# samples.
#   bench/audio-events.sh [RUNS] [SECONDS]
set -eu
cd "$(dirname "$0")/.."
runs="${1:-4}"
secs="${2:-45}"
dotnet build -c Release src/SkyTurret.Desktop -v q -nologo >/dev/null
exe=$PWD/src/SkyTurret.Desktop/bin/Release/net10.0/SkyTurret
command -v xvfb-run >/dev/null || { echo "xvfb-run missing: run tests/SkyTurret.Desktop.Tests/ci-setup.sh" >&2; exit 1; }
home=$(mktemp -d)
trap 'rm -rf "$home"' EXIT
for i in $(seq "$runs"); do
    fifo="$home/out-$i.fifo"
    mkfifo "$fifo"
    printf 'pcm.!default { type file; slave.pcm "null"; file "%s"; format "raw" }\n' "$fifo" >"$home/.asoundrc"
    python3 - "$fifo" "$secs" "$home/out-$i.raw" <<'PY' &
import sys, time
fifo, secs, out = sys.argv[1], float(sys.argv[2]), sys.argv[3]
rate, frame = 48000, 8
chunk = rate // 20 * frame
got = 0
with open(fifo, 'rb') as f, open(out, 'wb') as o:
    start = time.monotonic()
    while got < secs * rate * frame:
        b = f.read(chunk)
        if not b: break
        o.write(b)
        got += len(b)
        wait = start + got / (rate * frame) - time.monotonic()
        if wait > 0: time.sleep(wait)
    while f.read(1 << 16): pass
PY
    reader=$!
    HOME="$home" SKYTURRET_AUDIO_CUES="$home/cues-$i.txt" xvfb-run -a -s "-screen 0 1280x720x24" "$exe" --bot --autostart \
        --seed "$i" --seconds "$((secs + 3))" --log "$home/run-$i.log" >/dev/null 2>&1 || true
    if kill -0 "$reader" 2>/dev/null; then timeout 2 bash -c 'exec 3>"$1"; sleep 0.2' _ "$fifo" || true; fi
    wait "$reader" || true
    rm -f "$fifo"
done
python3 - "$home" "$runs" <<'PY'
import array, math, sys
home, runs = sys.argv[1], int(sys.argv[2])
rate = 48000
def median(v):
    v = sorted(v)
    return float('nan') if not v else (v[len(v) // 2] if len(v) % 2 else (v[len(v) // 2 - 1] + v[len(v) // 2]) / 2)
def db(power): return 10 * math.log10(max(power, 1e-20))
figures = {'bomb': [], 'near kill': [], 'shots': []}
levels = {k: [] for k in figures}
runs_rms, runs_peak, runs_clipped = [], [], []
for i in range(1, runs + 1):
    x = array.array('f')
    with open(f"{home}/out-{i}.raw", "rb") as f: data = f.read()
    x.frombytes(data[: len(data) // 8 * 8])
    n = len(x) // 2
    if n == 0: continue
    cum = [0.0] * (n + 1)                     # running sum of the frames' power (mean of both channels)
    s = 0.0
    for k in range(n):
        l, r = x[2 * k], x[2 * k + 1]
        s += (l * l + r * r) * 0.5
        cum[k + 1] = s
    def power(a, b):
        a, b = max(0, a), min(n, b)
        return (cum[b] - cum[a]) / (b - a) if b > a else 0.0
    half = rate // 2
    runs_rms.append(median([db(power(k, k + half)) for k in range(0, n - half + 1, half)]))
    runs_peak.append(20 * math.log10(max(max(abs(v) for v in x), 1e-10)))
    runs_clipped.append(sum(1 for v in x if abs(v) >= 0.9999))
    try: cues = [l.split() for l in open(f"{home}/cues-{i}.txt")]
    except FileNotFoundError: cues = []
    host = max([float(c[2]) for c in cues if c[1] == 'weapon_player_1'] or [0.5])
    w50, step = rate // 20, rate // 100
    for c in cues:
        at, clip, vol, obj = int(c[0]), c[1], float(c[2]), c[3]
        if at < rate or at + int(0.8 * rate) > n: continue
        if clip == 'explode' and obj == 'SoundClip' and vol >= 0.9 * host: kind = 'bomb'
        elif clip in ('explode', 'explode2') and obj == 'SoundClip' and 0.2 * host <= vol < 0.9 * host: kind = 'near kill'
        elif clip == 'weapon_player_1': kind = 'shots'
        else: continue
        before = db(power(at - rate, at))
        loudest = max(db(power(k, k + w50)) for k in range(at, at + int(0.8 * rate) - w50 + 1, step))
        figures[kind].append(loudest - before)
        levels[kind].append((before, loudest))
def figure(what, v, unit, target, fmt='.1f'):
    if not v: print(f"{what}: none heard  target {target}"); return
    print(f"{what}: median {median(v):{fmt}} {unit} (min {min(v):{fmt}}, max {max(v):{fmt}}, runs {len(v)})  target {target}")
figure("median half-second RMS (per game)", runs_rms, "dBFS", "near -18 dBFS")
figure("peak (per game)", runs_peak, "dBFS", "< 0 dBFS")
figure("clipped samples, at full scale (per game)", [float(c) for c in runs_clipped], "samples", "0", '.0f')
for kind, target in (('bomb', '>= +12 dB'), ('near kill', '>= +8 dB'), ('shots', 'under the near kill')):
    figure(f"{kind} over the second before, loudest 50 ms within 0.8 s (per event)", figures[kind], "dB", target, '+.1f')
    if levels[kind]:
        print(f"  {kind}: {median([b for b, _ in levels[kind]]):.1f} dBFS in the second before, {median([l for _, l in levels[kind]]):.1f} dBFS at the loudest (medians)")
PY
