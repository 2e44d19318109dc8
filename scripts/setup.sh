#!/usr/bin/env bash
# Idempotent: system packages (when root and missing), restore, build, content.
set -euo pipefail
cd "$(dirname "$0")/.."

pkgs=(xvfb xauth libgl1 libgl1-mesa-dri libegl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2 libopenal1 ffmpeg fonts-droid-fallback)
missing=()
for p in "${pkgs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null; then
    echo "setup: installing ${missing[*]}"
    apt-get update -qq || true
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "setup: please install these packages: ${missing[*]}" >&2
  fi
fi

# The object-storage tests talk to a local S3 stand-in (moto_server); without it they are reported as skipped.
if ! command -v moto_server >/dev/null; then
  if command -v python3 >/dev/null && python3 -m pip --version >/dev/null 2>&1; then
    echo "setup: installing moto[server]"
    python3 -m pip install -q "moto[server]" >/dev/null 2>&1 || echo "setup: please install moto[server] with pip" >&2
  else
    echo "setup: please install moto[server] with pip (python3)" >&2
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
dotnet restore Tarn.sln --nologo -v q
dotnet build Tarn.sln --nologo -v q --no-restore -c "${TARN_CONFIG:-Debug}" -clp:ErrorsOnly

# Build content into the shipped data folder and the hosted packs.
if [ -f src/Tarn.Content/bin/${TARN_CONFIG:-Debug}/net10.0/Tarn.Content.dll ]; then
  dotnet src/Tarn.Content/bin/${TARN_CONFIG:-Debug}/net10.0/Tarn.Content.dll --content content --out build
fi
