#!/usr/bin/env bash
# Installs the Debian packages the build, the player and the tests need, when missing.
set -euo pipefail
packages=(
    xvfb xauth fonts-wqy-microhei
    libasio-dev libngtcp2-dev libngtcp2-crypto-gnutls-dev libgnutls28-dev ca-certificates
    python3-pyftpdlib openssl
    golang-go golang-github-xtaci-kcp-dev golang-github-lucas-clemente-quic-go-dev
    cmake make g++ pkg-config
)
missing=()
for p in "${packages[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0
sudo=""
[ "$(id -u)" -eq 0 ] || sudo="sudo"
echo "Installing: ${missing[*]}"
$sudo apt-get update -qq
DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}"
