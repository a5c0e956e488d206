#!/usr/bin/env bash
# Makes the README's pictures with the game's own unattended --screenshot runs: the start, a swing with the guide,
# a failure, the shop open, a cleared level, the instant replay, the ghost and a cleared level's time against the best, each a 540 x 960 PNG in this folder (or in the folder given).
# Run from anywhere: bash docs/pictures/make.sh [OUT-DIR]; without a display it runs itself under xvfb-run.
# Every run is played from a fresh save, so the pictures come out the same each time on the same code.
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
out="${1:-$here}"

if [ -z "${DISPLAY:-}" ]; then
    if ! command -v xvfb-run > /dev/null; then
        echo "make.sh: no display and no xvfb-run (apt-get install xvfb xauth)" >&2
        exit 1
    fi
    exec xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "$@"
fi

# What each picture shows depends on these; after a change to the game, look at the pictures and move them if needed.
# The frame of the start: the title and the menu have faded in.
start_frames=60
# A frame of the bot's play in flight, where the swing guide shows the swing a press would start.
swing_frames=580
# A tap that lets go at once: the character falls onto the floor, and the failure card is up by this frame.
fall_press=60:85
fall_frames=200
# Seconds of the bot's play that earn enough for the first skin, so that the shop button shows.
shop_seconds=200
# The shop button stands beside the character, to its right, before the first tap (window pixels from the top-left).
shop_button=367,460
shop_frames=120
# Frames after the level's end is reached: the confetti and the character's cry are up.
clear_after=12
# The instant replay: three swings, then a fall into the ceiling whose failure card is up by the button's press; the
# card's REPLAY button (window pixels), and a frame of the replay with the presses marked on the progress bar.
replay_presses=(--press 40:85 --press 115:160 --press 190:235)
replay_button=300:302@270,380
replay_frames=700
# The ghost: the bot (seed 1) clears level 1 and keeps its ghost; another bot (seed 3) races it from the same start
# and outruns it early on; then a cleared panel with the time against the best.
ghost_frames=140
ghost_record_frames=1500
ghost_clear_frames=1550

size=(--width 540 --height 960)

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

echo "make.sh: building the game (Release)"
dotnet build "$repo/src/App" -c Release -o "$work/game" -nologo -v quiet > "$work/build.log" 2>&1 \
    || { cat "$work/build.log" >&2; exit 1; }
game="$work/game/tunnelswing"
mkdir -p "$out"

shot() {
    local name="$1"
    shift
    "$game" --screenshot "$out/$name.png" "${size[@]}" --no-ads "$@"
    echo "make.sh: $out/$name.png"
}

# The first frame (a whole number) at which the bot has cleared level 1, as the headless game plays it; the window
# plays the same frames alike.
first_clear_frame() {
    local lo=0 hi=600 mid
    until "$game" simulate --autoplay --no-ads --frames "$hi" --json | grep -q '"levelsCleared":[1-9]'; do
        lo=$hi
        hi=$((hi * 2))
        if [ "$hi" -gt 100000 ]; then
            echo "make.sh: the bot did not clear level 1 in $lo frames" >&2
            return 1
        fi
    done
    while [ $((hi - lo)) -gt 1 ]; do
        mid=$(((lo + hi) / 2))
        if "$game" simulate --autoplay --no-ads --frames "$mid" --json | grep -q '"levelsCleared":[1-9]'; then
            hi=$mid
        else
            lo=$mid
        fi
    done
    echo "$hi"
}

shot start --frames "$start_frames"
shot swing --autoplay --frames "$swing_frames"
shot failure --frames "$fall_frames" --press "$fall_press"

# The shop: a save with coins earned by the bot, then a tap on the shop button, which shows only when a skin is
# within reach of the wallet.
coins="$("$game" simulate --autoplay --no-ads --seconds "$shop_seconds" --data-dir "$work/save" --json \
    | grep -o '"coins":[0-9]*' | grep -o '[0-9]*')"
price="$("$game" catalogue --count 2 --json | grep -o '"Price":[0-9]*' | tail -n 1 | grep -o '[0-9]*')"
if [ "$coins" -lt "$price" ]; then
    echo "make.sh: $shop_seconds s of the bot's play earned $coins coins, short of the first skin's $price: raise shop_seconds" >&2
    exit 1
fi
shot shop --data-dir "$work/save" --frames "$shop_frames" --press "60:63@$shop_button"

clear_frame="$(first_clear_frame)"
shot cleared --autoplay --frames $((clear_frame + clear_after))

shot replay --frames "$replay_frames" "${replay_presses[@]}" --press "$replay_button"

shot ghost-recorded --autoplay --seed 1 --frames "$ghost_record_frames" --data-dir "$work/ghost"
for name in ghost:$ghost_frames cleared-best:$ghost_clear_frames; do
    rm -rf "$work/race" && mkdir -p "$work/race" && cp -r "$work/ghost/ghosts" "$work/race/"
    shot "${name%%:*}" --autoplay --seed 3 --frames "${name##*:}" --data-dir "$work/race"
done
rm -f "$out/ghost-recorded.png"

for name in start swing failure shop cleared replay ghost cleared-best; do
    # A PNG's width and height are the big-endian words at bytes 16 and 20.
    size="$(od -An -tu1 -j16 -N8 "$out/$name.png" | awk '{ printf "%dx%d", $1*16777216+$2*65536+$3*256+$4, $5*16777216+$6*65536+$7*256+$8 }')"
    echo "make.sh: $name.png $size, $(( $(stat -c %s "$out/$name.png") / 1024 )) KB"
done
echo "make.sh: done; look at every picture before committing it"
