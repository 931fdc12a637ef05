#!/usr/bin/env bash
# A scripted player with real X input (xdotool under Xvfb) plays one whole game in the default host mode: it
# sweeps and fires, holds the button still, clicks where every HUD button is drawn, strokes for missiles and
# draws check marks for bombs, until the game ends. It then prints what happened and counts accidental HUD
# actions (a pause, a restart, a weapon change in play). Needs xvfb-run and xdotool (tests/SkyTurret.Desktop.Tests/ci-setup.sh).
#   tools/scripted-player/play-a-game.sh [SEED]
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
seed=${1:-7}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build -v q "$root/src/SkyTurret.Desktop" >/dev/null
cat > "$work/hands.sh" <<'HANDS'
fifo="$HOME/to-game"; mkfifo "$fifo"
"$@" < "$fifo" > "$HOME/game-out.txt" &
pid=$!
exec 3> "$fifo"
sleep 3
xdotool mousemove 640 360; sleep 0.2
xdotool search --name '^SkyTurret$' windowfocus; sleep 0.3
xdotool key Return; sleep 1
RANDOM=$SEED
n=0
while ! grep -q '"gamestate":"GAMEEND"' "$HOME/game-out.txt" && [ $n -lt 500 ]; do
  n=$((n+1))
  case $((RANDOM % 7)) in
    0|1) xdotool mousedown 1
         for i in 1 2 3 4; do xdotool mousemove_relative -- $((RANDOM % 120 - 60)) $((RANDOM % 60 - 30)); sleep 0.25; done
         xdotool mouseup 1 ;;
    2) xdotool mousedown 1; sleep 1.2; xdotool mouseup 1 ;;
    3) for b in "70 68" "245 68" "400 68" "1183 474" "1183 511" "1183 548" "148 684"; do xdotool mousemove $b click 1; sleep 0.12; done ;;
    4) echo "swipe" >> "$HOME/hands.txt"
       xdotool mousedown 1 mousemove_relative 60 0 mousemove_relative 60 0 mousemove_relative 60 0 mousemove_relative 60 0 mouseup 1; sleep 0.3 ;;
    5) echo "check" >> "$HOME/hands.txt"
       xdotool mousedown 3; for i in 1 2 3 4 5 6; do xdotool mousemove_relative 12 14; done
       for i in 1 2 3 4 5 6 7 8; do xdotool mousemove_relative 16 -24; done; xdotool mouseup 3; sleep 0.3
       xdotool mousemove_relative -- -200 110 ;;
    6) xdotool mousemove_relative -- $((RANDOM % 200 - 100)) $((RANDOM % 100 - 50)); sleep 0.3 ;;
  esac
  echo query >&3
done
echo query >&3; sleep 0.5
exec 3>&-
wait $pid
HANDS
HOME="$work" SEED="$seed" xvfb-run -a -s "-screen 0 1280x720x24" bash "$work/hands.sh" \
  dotnet "$root/src/SkyTurret.Desktop/bin/Debug/net10.0/SkyTurret.dll" --seconds 400 --mute --host-stdin --log "$work/run.log"
python3 - "$work" <<'PY'
import json, re, sys
w = sys.argv[1]
rows = [json.loads(l[6:]) for l in open(w + "/game-out.txt") if l.startswith("state ")]
play = [r for r in rows if r["gamestate"] == "GAMEPLAY"]
log = open(w + "/run.log").read()
hands = open(w + "/hands.txt").read().split() if __import__("os").path.exists(w + "/hands.txt") else []
paused = sum(1 for r in play if r["timeScale"] != 1)
restarts = len(re.findall(r"^wave 1$", log, re.M)) - 1
weapon = sum(1 for a, b in zip(play, play[1:]) if a["weapon"] != b["weapon"])
last = rows[-1]
print(f"game: {last['gamestate']} after {last['time']:.0f} s, score {last['score']}, waves {max(r['wave'] for r in rows)}")
print(f"strokes {hands.count('swipe')}, check marks {hands.count('check')}")
print(f"accidental HUD actions: paused {paused}, restarts {restarts}, weapon changes {weapon}")
PY
