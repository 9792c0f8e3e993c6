#!/bin/sh
# The long runs of the soft restart and the hot update, outside the default test run:
# 1,000 soft restarts in one process (a bare main with an open connection, and the demo game
# itself with every manager live: screens and a scrolled list open, music, a GIF, the story tree
# running, an open connection; its Lua driver is tests/Zorva.Tests/Core/DemoSoakDriver.lua), and
# 50 Player processes killed with SIGKILL at random moments of an update. Figures go to the
# console (first, 100th and last restart; old/new per kill).
#   tools/soak-restart-and-update.sh [RESTARTS] [KILLS]
set -eu
cd "$(dirname "$0")/.."
restarts="${1:-1000}"
kills="${2:-50}"
dotnet build tests/Zorva.Tests -m:3 -v q
ZORVA_SOAK_RESTARTS="$restarts" ZORVA_SOAK_KILLS="$kills" dotnet test tests/Zorva.Tests --no-build \
    --filter "FullyQualifiedName~Repeated_soft_restarts_in_one_process|FullyQualifiedName~Demo_restarts_with_every_manager_live|FullyQualifiedName~Players_killed_at_random_moments" \
    --logger "console;verbosity=detailed"
