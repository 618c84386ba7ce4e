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
  local missing=() p installed
  # One query for all of them: one per package would take a tenth of a second.
  installed=$'\n'$(dpkg-query -W -f='${Package} ${Status}\n' "${ZOHOST_APT_PACKAGES[@]}" 2>/dev/null |
    sed -n 's/ install ok installed$//p')$'\n'
  for p in "${ZOHOST_APT_PACKAGES[@]}"; do
    case "$installed" in *$'\n'"$p"$'\n'*) ;; *) missing+=("$p") ;; esac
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

# Every file of the source tree under ROOT that the player's build (or, given PROJECT relative
# to ROOT, that project's build) reads, NUL-separated: the folders of the player's project and of every project it references (followed from project
# file to project file, analyzers too; build output left out), and the build settings
# (Directory.Build.*, Directory.Packages.props, global.json, NuGet.config, .editorconfig) of
# those folders and every folder above them up to ROOT.
zohost_player_inputs() {
  local root queue=() seen=() p ref d f
  root="$(readlink -f "$1")"
  queue=("$root/${2:-src/ZoHost.Player/ZoHost.Player.csproj}")
  while [ ${#queue[@]} -gt 0 ]; do
    p="${queue[0]}"
    queue=("${queue[@]:1}")
    case " ${seen[*]-} " in *" $p "*) continue ;; esac
    seen+=("$p")
    [ -f "$p" ] || continue
    while IFS= read -r ref; do
      queue+=("$(readlink -m "$(dirname "$p")/${ref//\\//}")")
    done < <(grep -o '<ProjectReference[^>]*Include="[^"]*"' "$p" | sed 's/.*Include="\([^"]*\)"/\1/')
  done
  for p in "${seen[@]}"; do
    d="$(dirname "$p")"
    find "$d" \( -name bin -o -name obj \) -prune -o -type f -print0
    while :; do
      for f in Directory.Build.props Directory.Build.targets Directory.Packages.props global.json NuGet.config nuget.config .editorconfig; do
        [ -f "$d/$f" ] && printf '%s\0' "$d/$f"
      done
      [ "$d" = "$root" ] || [ "$d" = / ] && break
      d="$(dirname "$d")"
    done
  done | sort -zu
}

# Names the player's build inputs under ROOT (or those of the project PROJECT, relative to ROOT)
# and the .NET SDK that builds them, as one hash.
zohost_player_sources() {
  local dotnet
  dotnet="$(readlink -f "$(command -v dotnet)")"
  { zohost_player_inputs "$1" "${2:-}" | xargs -0 -r sha1sum; echo "$dotnet"; ls "$(dirname "$dotnet")/sdk" 2>/dev/null; } | sha1sum | cut -d' ' -f1
}
