#!/bin/sh
# The installable build and the release artefact: DIST/spinfire-linux-x64/ (the README's publish command) and
# DIST/spinfire-VERSION-linux-x64.tar.gz, which unpacks into one folder, spinfire-VERSION-linux-x64/.
# Usage: tools/make-release.sh [DIST]   (default: dist)
set -eu
cd "$(dirname "$0")/.."
dist=${1:-dist}
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Spinfire.Desktop/Spinfire.Desktop.csproj)
name=spinfire-$version-linux-x64
rm -rf "$dist/spinfire-linux-x64" "$dist/$name.tar.gz"
dotnet publish src/Spinfire.Desktop -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true -o "$dist/spinfire-linux-x64"
tar -C "$dist" -czf "$dist/$name.tar.gz" --owner=0 --group=0 --numeric-owner --transform "s,^spinfire-linux-x64,$name," spinfire-linux-x64
echo "$dist/$name.tar.gz"
