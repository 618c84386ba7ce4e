# Installs the Debian packages ZoHost needs, only those that are missing.
# Sourced by ./run and ./test.

ZOHOST_APT_PACKAGES=(
  libluajit-5.1-2 lua-cjson lua-lpeg lua-socket
  fonts-dejavu-core fonts-droid-fallback
  gcc libc6-dev
  protobuf-compiler
  libsdl2-2.0-0 libopenal1 libgl1 libgl1-mesa-dri xvfb xauth
  libxtst6
)

zohost_ensure_deps() {
  local missing=() p
  for p in "${ZOHOST_APT_PACKAGES[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    echo "Installing missing packages: ${missing[*]}" >&2
    local sudo=()
    [ "$(id -u)" -ne 0 ] && sudo=(sudo)
    "${sudo[@]}" apt-get update -qq >&2 || true
    DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2 || {
      echo "error: could not install: ${missing[*]}" >&2
      return 1
    }
  fi
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "error: the .NET 10 SDK (dotnet) is not on PATH; install it first" >&2
    return 1
  fi
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
}

# LuaJIT must place the code it compiles within 2 GB of itself. Loaded late, next to the .NET
# runtime's reservations, it may find no room there and then runs scripts many times slower;
# preloaded, it sits at the top of the address space with free room above it.
zohost_preload_luajit() {
  local lib
  lib="/usr/lib/$(dpkg-architecture -qDEB_HOST_MULTIARCH 2>/dev/null || echo x86_64-linux-gnu)/libluajit-5.1.so.2"
  [ -f "$lib" ] || return 0
  case ":${LD_PRELOAD:-}:" in *":$lib:"*) return 0 ;; esac
  export LD_PRELOAD="${LD_PRELOAD:+$LD_PRELOAD:}$lib"
}
