#!/usr/bin/env bash
# Runs every test of Shoal on this machine: installs what the window tests need (a virtual
# screen and Mesa's software OpenGL), the openssl the signed-update test checks signatures with,
# luacheck and Node when they are missing; restores the local dotnet-counters and the DAP test
# client; checks whitespace and the shipped Lua; then runs all test projects (the window suite
# under Xvfb) and the debugger's end-to-end cases.
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
dpkg -s libgl1 >/dev/null 2>&1 || need+=(libgl1)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
command -v openssl >/dev/null 2>&1 || need+=(openssl)
# the script debugger's end-to-end tests run Microsoft's DAP test client on Node
command -v node >/dev/null 2>&1 || need+=(nodejs)
command -v npm >/dev/null 2>&1 || need+=(npm)
command -v luacheck >/dev/null 2>&1 || need+=(lua-check)
if [ ${#need[@]} -gt 0 ]; then
  echo "installing: ${need[*]}"
  sudo_cmd=""
  [ "$(id -u)" -eq 0 ] || sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq "${need[@]}" >/dev/null
fi

dotnet build Shoal.slnx -c Debug -warnaserror -nologo -v quiet
# whitespace as the editor config sets it (the build checks everything else)
dotnet format whitespace Shoal.slnx --verify-no-changes -v quiet
# dotnet-counters, which a test runs against the client, is a local tool (.config/dotnet-tools.json)
dotnet tool restore >/dev/null
(cd tests/dap-client && npm ci --no-audit --no-fund --loglevel=error >/dev/null)
results="$(mktemp -d)"
status=0

# The shipped scripts against the configuration made from the script surface (docs/lua-checks.md).
dotnet src/Tools/bin/Debug/net10.0/shoal-tools.dll annotations --out "$results/luals" --source content --luacheckrc "$results/.luacheckrc" >/dev/null
luacheck --config "$results/.luacheckrc" --codes --no-cache --no-color -q content/lua || status=$?

# All suites run side by side, and inside each the test collections do too. The window suite runs
# under Xvfb. -noreset: an X server resets itself when its last client leaves, and drops a client
# that connects meanwhile. A window opened right after another closed (the suite's own, the game
# clients it starts one after another) would then lose its display, and raylib, which does not stop
# when its window fails, crashes the process that opened it.
for project in tests/Engine.Tests tests/Script.Tests tests/Game.Tests tests/Tools.Tests; do
  dotnet test "$project" --no-build -c Debug --nologo --logger "trx" --results-directory "$results" "$@" &
done
xvfb-run -a -s "-screen 0 1280x720x24 -noreset" \
  dotnet test tests/Desktop.Tests --no-build -c Debug --nologo --logger "trx" --results-directory "$results" "$@" &
# the debugger's end-to-end cases, each against a headless client of its own
xvfb-run -a -s "-screen 0 1280x720x24 -noreset" \
  node --test --test-reporter=tap tests/dap-client/ > "$results/dap-client.tap" 2>&1 &
for job in $(jobs -p); do wait "$job" || status=$?; done
grep -E '^(not ok|# (pass|fail))' "$results/dap-client.tap" || true

# One closing line for the whole run, summed over the test assemblies.
python3 - "$results" <<'PY' || true
import glob, re, sys
passed = failed = skipped = 0
for f in glob.glob(sys.argv[1] + "/*.trx"):
    text = open(f, encoding="utf-8").read()
    m = re.search(r'<Counters [^>]*>', text)
    if not m: continue
    c = dict(re.findall(r'(\w+)="(\d+)"', m.group(0)))
    passed += int(c.get("passed", 0)); failed += int(c.get("failed", 0)) + int(c.get("error", 0))
    skipped += int(c.get("notExecuted", 0))
for f in glob.glob(sys.argv[1] + "/*.tap"):
    text = open(f, encoding="utf-8").read()
    passed += sum(int(n) for n in re.findall(r'^# pass (\d+)$', text, re.M))
    failed += sum(int(n) for n in re.findall(r'^# fail (\d+)$', text, re.M))
    skipped += sum(int(n) for n in re.findall(r'^# skipped (\d+)$', text, re.M))
print(f"tests: {passed} passed, {failed} failed, {skipped} skipped")
PY
rm -rf "$results"
exit $status
