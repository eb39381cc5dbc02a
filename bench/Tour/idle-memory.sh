#!/bin/sh
# The tour, then both instances left on the home screen for SECONDS (default 600) with their
# resident memory sampled each minute; the figures go to bench/Tour/results.md.
set -e
cd "$(dirname "$0")/../.."
MELLOWPOP_TOUR_IDLE_SECONDS="${1:-600}" MELLOWPOP_TOUR_REPORT="$PWD/bench/Tour/results.md" \
    dotnet test tests/Mellowpop.Tests --filter "FullyQualifiedName~Mellowpop.Tests.Tour"
cat bench/Tour/results.md
