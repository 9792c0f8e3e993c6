#!/bin/sh
# CPU the Player's window uses on the demo's idle lobby, all threads, software GL, at the demo's
# 30 frames per second: the process's CPU time is read twice, 5 s apart, once the lobby shows
# (it does by frame 120, 4 s in). Run from the repository root after building the Player:
#   dotnet build src/Zorva.Player -c Release && bench/idle-lobby-cpu.sh [path/to/Zorva.Player.dll]
set -eu
player=${1:-src/Zorva.Player/bin/Release/net10.0/Zorva.Player.dll}
if [ -z "${DISPLAY:-}" ]; then
    exec xvfb-run -a -s "-screen 0 1366x1024x24" "$0" "$player"
fi
export LIBGL_ALWAYS_SOFTWARE=1
# Logged in at once (the Player starts the dev server and stops it with the run).
ZORVA_LOGIN=Bench dotnet "$player" --data game/Assets --frames 900 >/dev/null 2>&1 &
pid=$!
ticks() {
    # user + system time of every thread, in clock ticks (fields 14 and 15 after the name).
    sed 's/.*) //' "/proc/$pid/stat" | awk '{ print $12 + $13 }'
}
sleep 10
a=$(ticks)
sleep 5
b=$(ticks)
kill "$pid"
wait "$pid" 2>/dev/null || true
awk -v a="$a" -v b="$b" -v hz="$(getconf CLK_TCK)" 'BEGIN {
    printf "idle lobby: %.2f CPU s in 5 s: %.1f %% of one core\n", (b - a) / hz, 100 * (b - a) / hz / 5
}'
