#!/usr/bin/env bash
# Plays the game through its real window, with mouse and keyboard events sent by the X server, the way a player's
# hand reaches it: launch, click mission 1, click START MISSION, turn and walk, fire with a quick click, pause with
# Escape and click Resume, quit. Buttons are found by the positions the game logs (RIDGELINE_LOG_BUTTONS); results are
# read from the log, where the in-game console writes what it answers.
# Needs Xvfb and xdotool; usage: tests/e2e/real-window.sh [path/to/Ridgeline.dll]
set -uo pipefail
cd "$(dirname "$0")/../.."
app=${1:-src/Ridgeline/bin/Debug/net10.0/Ridgeline.dll}
for tool in Xvfb xdotool; do
    command -v "$tool" >/dev/null 2>&1 || { echo "e2e: $tool is not installed, real-window checks skipped"; exit 0; }
done

work=$(mktemp -d)
log="$work/ridgeline.log"
failed=0
xvfb_pid=""
game_pid=""
cleanup() {
    [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null
    [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
    wait 2>/dev/null
    if [ "$failed" -ne 0 ]; then echo "e2e: the game's log:"; tail -n 60 "$log" 2>/dev/null; fi
    rm -rf "$work"
}
trap cleanup EXIT

fail() { echo "e2e FAIL: $*"; failed=1; exit 1; }
pass() { echo "e2e ok: $*"; }

# Waits up to $2 seconds (default 20) for a log line matching the pattern $1; prints it.
wait_log() {
    local pattern=$1 limit=${2:-20} i
    for ((i = 0; i < limit * 10; i++)); do
        if grep -E -- "$pattern" "$log" 2>/dev/null | tail -n 1 | grep -q .; then
            grep -E -- "$pattern" "$log" | tail -n 1
            return 0
        fi
        kill -0 "$game_pid" 2>/dev/null || return 1
        sleep 0.1
    done
    return 1
}

# Log line number of the newest line matching $1 (0 when there is none).
last_line() {
    local n
    n=$(grep -nE -- "$1" "$log" 2>/dev/null | tail -n 1 | cut -d: -f1)
    echo "${n:-0}"
}

# The centre of the newest logged button whose path matches $1, as "X Y".
button_at() {
    wait_log "button [^ ]*$1 " "${2:-20}" | sed -E 's/.* at ([0-9]+),([0-9]+)$/\1 \2/'
}

# A quick click (press and release in one go, shorter than a frame) on a logged button.
click_button() {
    local at
    at=$(button_at "$1") || fail "no button $1 in the log"
    # shellcheck disable=SC2086
    xdotool mousemove --window "$win" $at click 1
}

# Clicks its way through the screens on the road to a goal, as a player would: each button of the road (given in
# order of preference) is clicked once each time it comes into view, an advert card is closed first once it can be,
# and the road ends when the goal's button shows. The game logs each button when it comes into view.
# Buttons logged before the road began (screens left behind) do not count.
declare -A clicked
road_start=0
since() {
    local c=${clicked[$1]:-0}
    echo $((c > road_start ? c : road_start))
}
drive() {
    local goal=$1 limit=$2 t p n card close lines quiet=0 seen=-1
    shift 2
    for ((t = 0; t < limit * 5; t++)); do
        kill -0 "$game_pid" 2>/dev/null || return 1
        # Act only once the screen has settled: no new log line for a few polls (a card may be on its way).
        lines=$(wc -l <"$log")
        if [ "$lines" -ne "$seen" ]; then seen=$lines; quiet=0; sleep 0.2; continue; fi
        quiet=$((quiet + 1))
        [ "$quiet" -ge 3 ] || { sleep 0.2; continue; }
        card=$(last_line 'button AdvertCanvas/Card ')
        close=$(last_line 'button AdvertCanvas/Card/Close ')
        if [ "$card" -gt "${clicked[card]:-0}" ]; then
            # A card is up: only its close button, once it works.
            if [ "$close" -gt "$card" ]; then
                clicked[card]=$(wc -l <"$log")
                click_button 'AdvertCanvas/Card/Close'
                echo "e2e: closed an advert card"
                sleep 0.7
            fi
            sleep 0.2
            continue
        fi
        if [ -n "$goal" ] && [ "$(last_line "button [^ ]*$goal ")" -gt "$(since "$goal")" ]; then return 0; fi
        for p in "$@"; do
            n=$(last_line "button [^ ]*$p ")
            if [ "$n" -gt "$(since "$p")" ]; then
                clicked[$p]=$(wc -l <"$log")
                click_button "$p"
                echo "e2e: clicked $p"
                sleep 0.7
                continue 2
            fi
        done
        sleep 0.2
    done
    return 1
}

# Asks the in-game console for values through real key presses (open it, one line per expression, close it); prints
# the answers, one a line, from the log. Each answer is waited for before the next line is typed.
console_get() {
    local expr before i
    xdotool key grave
    sleep 0.5
    for expr in "$@"; do
        before=$(grep -cF "console: get $expr ->" "$log")
        xdotool type --delay 15 "get $expr"
        xdotool key Return
        for ((i = 0; i < 100; i++)); do
            [ "$(grep -cF "console: get $expr ->" "$log")" -gt "$before" ] && break
            sleep 0.1
        done
        [ "$i" -lt 100 ] || { xdotool key grave; return 1; }
        grep -F "console: get $expr ->" "$log" | tail -n 1 | sed -E 's/.* = //'
    done
    xdotool key grave
    sleep 0.5
}

# A display of our own, so nothing else on the machine gets the events.
for n in $(seq 90 120); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { display=":$n"; break; }
done
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
export DISPLAY=$display
for ((i = 0; i < 50; i++)); do xdotool getmouselocation >/dev/null 2>&1 && break; sleep 0.1; done

# ---- launch ----
RIDGELINE_LOG_BUTTONS=1 dotnet "$app" --data-dir "$work" --seed 7 >"$work/stdout.txt" 2>&1 &
game_pid=$!
win=""
for ((i = 0; i < 200; i++)); do
    win=$(xdotool search --name '^Ridgeline$' 2>/dev/null | head -n 1)
    [ -n "$win" ] && break
    kill -0 "$game_pid" 2>/dev/null || break
    sleep 0.1
done
[ -n "$win" ] || { cat "$work/stdout.txt"; fail "the window did not open"; }
xdotool windowfocus --sync "$win" 2>/dev/null || true
pass "launched, window $win"

# ---- mission 1: through the menu to the briefing ----
drive 'Canvas/CutScenePanel/Skip' 120 \
    'Canvas/Claimpanel/ClaimButton' 'Canvas/MainMenu/Play' 'LevelSelection/Strip/Content/Card1' \
    'SkipButtons/Skip0' 'SkipButtons/Skip1' || fail "mission 1's briefing did not come"
pass "mission 1 chosen from the menu with quick clicks"

click_button 'Canvas/CutScenePanel/Skip' || exit 1
clicked['Canvas/CutScenePanel/Skip']=$(wc -l <"$log")
sleep 1
[ "$(console_get 'Scene.objects[Canvas/CutScenePanel].active')" = "false" ] || fail "START MISSION did not start the mission"
pass "START MISSION clicked"

# ---- turn and walk ----
before=$(console_get 'Scene.objects[Player].LookControl.Yaw' 'Scene.objects[Player].Transform.Position') || fail "no answer from the console"
yaw0=$(echo "$before" | sed -n 1p)
z0=$(echo "$before" | sed -n 2p)
for _ in $(seq 1 10); do xdotool mousemove_relative -- 20 0; sleep 0.03; done
xdotool keydown w
sleep 1.2
xdotool keyup w
sleep 0.3
after=$(console_get 'Scene.objects[Player].LookControl.Yaw' 'Scene.objects[Player].Transform.Position') || fail "no answer from the console"
yaw1=$(echo "$after" | sed -n 1p)
z1=$(echo "$after" | sed -n 2p)
[ "$yaw0" != "$yaw1" ] || fail "the mouse did not turn the view (yaw $yaw0)"
[ "$z0" != "$z1" ] || fail "W did not walk (position $z0)"
pass "turned (yaw $yaw0 -> $yaw1) and walked ($z0 -> $z1)"

# ---- fire with a quick click ----
shots0=$(console_get 'WeaponSet.Current.ShotsFired') || fail "no answer from the console"
xdotool click 1
sleep 0.5
shots1=$(console_get 'WeaponSet.Current.ShotsFired') || fail "no answer from the console"
[ "$shots1" -eq $((shots0 + 1)) ] || fail "a quick click fired $((shots1 - shots0)) shots, not 1"
pass "a quick click fired once"

# ---- pause with Escape, click Resume ----
xdotool key Escape
sleep 0.5
[ "$(console_get 'Time.timeScale')" = "0" ] || fail "Escape did not pause"
# An advert card that comes with the pause closes from 2 s on; Escape closes it, and only it.
if [ "$(console_get 'Scene.objects[AdvertCanvas/Card].active')" = "true" ]; then
    xdotool key Escape
    sleep 0.5
    [ "$(console_get 'Scene.objects[AdvertCanvas/Card].active' 'Scene.objects[Canvas/PausePanel].active')" = "true
true" ] || fail "Escape closed the advert card before it could be closed, or went through to the pause panel"
    sleep 2.2
    xdotool key Escape
    sleep 0.5
    [ "$(console_get 'Scene.objects[AdvertCanvas/Card].active' 'Scene.objects[Canvas/PausePanel].active')" = "false
true" ] || fail "Escape on the advert card did not close it, or went through to the pause panel"
    pass "the advert card took Escape first"
fi
# A click on the pause panel's shade, away from its buttons.
xdotool mousemove --window "$win" 60 660 click 1
sleep 0.3
[ "$(console_get 'WeaponSet.Current.ShotsFired')" -eq "$shots1" ] || fail "a click on the pause panel fired"
click_button 'Canvas/PausePanel/Resume' || exit 1
sleep 0.5
[ "$(console_get 'Time.timeScale')" = "1" ] || fail "clicking Resume did not resume"
pass "paused with Escape, resumed with a click on Resume"

# ---- quit ----
xdotool key Escape
sleep 0.5
[ "$(console_get 'Time.timeScale')" = "0" ] || fail "Escape did not pause again"
if [ "$(console_get 'Scene.objects[AdvertCanvas/Card].active')" = "true" ]; then
    sleep 2.2
    xdotool key Escape
    sleep 0.5
fi
road_start=$(wc -l <"$log")
click_button 'Canvas/PausePanel/Menu' || exit 1
drive '' 60 'Canvas/LevelSelection/Back' 'Canvas/MainMenu/Exit' 'Canvas/quitDialog/Yes'
if kill -0 "$game_pid" 2>/dev/null; then fail "the game did not quit"; fi
wait "$game_pid"
code=$?
game_pid=""
[ "$code" -eq 0 ] || fail "the game exited with $code"
[ "$(grep -c 'quit requested' "$log")" -eq 1 ] || fail "quit was not logged once"
pass "quit from the menu"

# ---- the same script ends in the same state in the window as headless ----
script=tests/scripts/mission-objectives.txt
headless_hash=$(dotnet "$app" --headless --seed 5 --data-dir "$work/headless" --script "$script" --record "$work/headless.rec" 2>/dev/null \
    | sed -n -E 's/^recorded .* state hash ([0-9a-f]+)$/\1/p')
window_hash=$(timeout 300 dotnet "$app" --seed 5 --data-dir "$work/window" --script "$script" --record "$work/window.rec" 2>/dev/null \
    | sed -n -E 's/^recorded .* state hash ([0-9a-f]+)$/\1/p')
[ -n "$headless_hash" ] && [ "$headless_hash" = "$window_hash" ] || fail "the script ended in $window_hash in the window, $headless_hash headless"
replayed=$(dotnet "$app" --headless --replay "$work/window.rec" 2>/dev/null | tail -n 1)
case "$replayed" in *"the same as"*) ;; *) fail "the window's recording did not replay to its state: $replayed" ;; esac
pass "$script ends in state $window_hash in the window and headless, and the window's recording replays to it"
echo "e2e: all real-window checks passed"
