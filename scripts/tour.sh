#!/bin/sh
# Plays the tour (tests/Mellowpop.Tests/Tour) and writes its screenshots into docs/tour and the
# frame times and memory of the run into docs/tour/figures.md. Needs xvfb-run, as the tests do.
set -e
cd "$(dirname "$0")/.."
mkdir -p docs/tour
rm -f docs/tour/*.png
MELLOWPOP_TOUR_SHOTS="$PWD/docs/tour" MELLOWPOP_TOUR_REPORT="$PWD/docs/tour/figures.md" \
    dotnet test tests/Mellowpop.Tests --filter "FullyQualifiedName~Mellowpop.Tests.Tour" "$@"
