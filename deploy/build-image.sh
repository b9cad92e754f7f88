#!/usr/bin/env bash
# Publishes the server (self-contained) and the headless verifier (native) for linux-x64 into
# out/image/ and builds the container image from deploy/Containerfile with podman (or docker).
#   deploy/build-image.sh [TAG] [BASE]     TAG defaults to plummet-server:VERSION; BASE to the
#                                          Containerfile's (.NET's runtime-deps image)
# ENGINE names the builder's command when it is not plain podman or docker (CI runs podman as an
# unprivileged user), and CONTEXT a folder to build from when that user cannot read the checkout.
set -euo pipefail
cd "$(dirname "$0")/.."
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)"
tag="${1:-plummet-server:$version}"
base="${2:-}"
out="out/image"
rm -rf "$out" out/image-build
mkdir -p "$out/data"
dotnet publish src/Plummet.Server -c Release -r linux-x64 --self-contained -nologo -v q --artifacts-path out/image-build/server -o "$out/server"
dotnet publish src/Plummet.Headless -c Release -r linux-x64 -p:PublishAot=true -nologo -v q --artifacts-path out/image-build/headless -o "$out/headless"
if [ -n "${ENGINE:-}" ]; then
    read -r -a engine <<<"$ENGINE"
else
    engine=("$(command -v podman || command -v docker)") || { echo "build-image: neither podman nor docker is installed" >&2; exit 1; }
fi
context="$PWD"
if [ -n "${CONTEXT:-}" ]; then
    # A builder running as another user reads a copy of the context in a folder it can reach.
    rm -rf "$CONTEXT"
    mkdir -p "$CONTEXT/out" "$CONTEXT/deploy"
    cp -a "$out" "$CONTEXT/out/"
    cp deploy/Containerfile "$CONTEXT/deploy/"
    cp .containerignore "$CONTEXT/"
    chmod -R a+rX "$CONTEXT"
    context="$CONTEXT"
fi
args=(build -f "$context/deploy/Containerfile" -t "$tag")
[ -n "$base" ] && args+=(--build-arg "BASE=$base")
"${engine[@]}" "${args[@]}" "$context"
echo "built $tag"
