#!/usr/bin/env bash
# Installs what the game and the tests need on a fresh Debian-like machine, then restores and builds.
# Sourced by run.sh and test.sh.
set -euo pipefail

need_pkgs=()
command -v Xvfb >/dev/null 2>&1 || need_pkgs+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || \
  ls /usr/lib/*/dri/*swrast* >/dev/null 2>&1 || need_pkgs+=(libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libGLX_mesa.so' || need_pkgs+=(libglx-mesa0)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need_pkgs+=(libgl1)
# The reference Lua and its modules, which the Lua modules' differential tests compare against.
command -v lua5.4 >/dev/null 2>&1 || need_pkgs+=(lua5.4)
lua5.4 -e 'require "lpeg"' >/dev/null 2>&1 || need_pkgs+=(lua-lpeg)
lua5.4 -e 'require "cjson"' >/dev/null 2>&1 || need_pkgs+=(lua-cjson)
# A real web server for the update's end-to-end tests and its benchmark.
command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || need_pkgs+=(nginx)
fc-list 2>/dev/null | grep -qiE 'wqy|noto sans cjk|noto serif cjk' || [ -e /usr/share/fonts/truetype/wqy/wqy-microhei.ttc ] || need_pkgs+=(fonts-wqy-microhei)

if [ ${#need_pkgs[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "== installing system packages: ${need_pkgs[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq "${need_pkgs[@]}" >/dev/null
  else
    echo "Missing system packages: ${need_pkgs[*]}"
    echo "Install them with: sudo apt-get install -y ${need_pkgs[*]}"
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is required (dotnet not found on PATH)." >&2
  exit 1
fi
