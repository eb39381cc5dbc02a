#!/bin/sh
# The tour, then both instances left on the home screen for SECONDS (default 600) with their
# resident memory sampled each minute; the figures go to bench/Tour/results.md, headed by the
# command, the date and the machine's load (other work on the machine slows the frames).
set -e
cd "$(dirname "$0")/../.."
seconds="${1:-600}"
raw="$(mktemp)"
load_before="$(uptime)"
MELLOWPOP_TOUR_IDLE_SECONDS="$seconds" MELLOWPOP_TOUR_REPORT="$raw" \
    dotnet test tests/Mellowpop.Tests --filter "FullyQualifiedName~Mellowpop.Tests.Tour"
{
    echo "# The tour's frame times and memory"
    echo
    echo "Command: \`bench/Tour/idle-memory.sh $seconds\`, $(date -u '+%Y-%m-%d %H:%M UTC'), $(nproc) cores."
    echo "Two windows of the Debug build under Xvfb; with no GPU (no /dev/dri) Mesa draws in software."
    echo "Frame = the interval between frames; work = from a frame's input to the end of its drawing"
    echo "hooks, before the window swaps (in software much of the drawing is done in the swap)."
    echo "Load before: \`$load_before\`;"
    echo "after: \`$(uptime)\`."
    echo
    cat "$raw"
} > bench/Tour/results.md
rm -f "$raw"
cat bench/Tour/results.md
