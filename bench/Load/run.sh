#!/bin/sh
# Runs the load program in Release with room for its sockets (and the server's, which inherits the limit).
# Usage: bench/Load/run.sh [--connections 5000] [--interval 5] [--duration 60] ...
#        bench/Load/run.sh attack [--only inflate,slots] [--scale 1] [--cooldown 30]
here=$(dirname "$0")
ulimit -n 20000 2>/dev/null || echo "run.sh: could not raise the open-file limit; it stays at $(ulimit -n)" >&2
exec dotnet run -c Release --project "$here/Load.csproj" -- "$@"
