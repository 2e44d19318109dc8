#!/usr/bin/env bash
# Set up, build and run the client with its embedded local backend. Flags pass through.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh >&2
exec dotnet src/Tarn.App/bin/${TARN_CONFIG:-Debug}/net10.0/Tarn.dll --content-root "$PWD" "$@"
