// End-to-end tests of the script debugger: Microsoft's DAP test client attaches over TCP to a
// headless game client running the real content.
'use strict';
const { test } = require('node:test');
const assert = require('node:assert/strict');
const { spawn } = require('node:child_process');
const fs = require('node:fs');
const net = require('node:net');
const os = require('node:os');
const path = require('node:path');
const { DebugClient } = require('@vscode/debugadapter-testsupport');

const repo = path.resolve(__dirname, '..', '..');
/**
 * The tests start an already built client; SHOAL_CONFIG selects the build configuration and Debug
 * is the default.
 */
const client = path.join(repo, 'src', 'Desktop', 'bin', process.env.SHOAL_CONFIG || 'Debug', 'net10.0', 'shoal.dll');
const content = path.join(repo, 'content');
const sceneFlow = path.join(content, 'lua', 'sceneFlow.lua');
const luaMain = path.join(content, 'lua', 'luaMain.lua');

// lines of the shipped scene flow, found by their code so that an edit elsewhere in it moves them along
function lineOf(file, code) {
  // Only trailing whitespace is ignored, so the indentation in the searched code must match
  // exactly. The first matching line wins, and the index is raised by one because the debugger
  // counts lines from 1.
  const at = fs.readFileSync(file, 'utf8').split('\n').findIndex(l => l.trimEnd() === code);
  if (at < 0) throw new Error(`${path.basename(file)} has no line "${code}"`);
  return at + 1;
}
/**
 * These lookups run while the module loads, so a changed script line stops the run before a game
 * is started.
 */
const adoptCall = lineOf(sceneFlow, '  if self.current == nil then self:adoptOpened() end');
const adoptFirst = lineOf(sceneFlow, '  local active = scenes.ActiveSceneName');
const pendingTest = lineOf(sceneFlow, '  if pending ~= nil then');
const pendingCall = lineOf(sceneFlow, '    pending()');
/**
 * Default limit in milliseconds for one wait. It is shorter than the 90 seconds a whole case gets,
 * so a stuck wait can say what it was waiting for.
 */
const WAIT = 20000;

function freePort() {
  return new Promise((resolve, reject) => {
    const server = net.createServer();
    server.once('error', reject);
    server.listen(0, '127.0.0.1', () => {
      const { port } = server.address();
      // Resolves only once the server has closed, so the port is free again when the game gets it.
      server.close(() => resolve(port));
    });
  });
}

/**
 * Rejects with a named timeout if the promise takes longer than ms. The promise itself is not
 * cancelled. The timer is cleared either way, as a pending one would keep Node running.
 */
function within(promise, what, ms = WAIT) {
  let timer;
  return Promise.race([
    promise,
    new Promise((_, reject) => { timer = setTimeout(() => reject(new Error(`timed out waiting for ${what}`)), ms); }),
  ]).finally(() => clearTimeout(timer));
}

// a headless game with the debug port open, its scripts held until the client is configured
async function startGame({ watch = true, frames = 400, window = false } = {}) {
  const port = await freePort();
  // Each game has its own folder for persistent data and its log; stop deletes it.
  const data = fs.mkdtempSync(path.join(os.tmpdir(), 'shoal-dap-'));
  // The fixed time step and the frame limit let the game end by itself. The update endpoint points
  // at the local machine, so no outside server is contacted.
  const args = [client, ...(window ? ['--window', '640x360'] : ['--headless']), '--persistent', data, '--fixed-dt', '0.0222', '--frames', String(frames),
    '--update-endpoint', 'http://127.0.0.1:1', '--debug-port', String(port), '--debug-wait', '--log', path.join(data, 'run.log')];
  // With --watch, stack frames carry the paths of the content files, which the cases compare;
  // without it they read lua/NAME.lua.
  if (watch) args.push('--watch', content);
  const game = spawn('dotnet', args, { stdio: ['ignore', 'pipe', 'pipe'] });
  let output = '';
  // Both pipes must be read, since a full one would block the game. The text also goes into
  // failure messages.
  game.stdout.on('data', d => { output += d; });
  game.stderr.on('data', d => { output += d; });
  // Registered right after the spawn, so an early exit is not missed. Later readers get the same
  // exit code from the settled promise.
  const exited = new Promise(resolve => game.on('exit', code => resolve(code)));
  // Waits for the listening message by checking the collected output every 50 ms. If the game
  // exits first, the wait fails at once with that output; an exit after the message changes
  // nothing, because the promise is already settled.
  await within(new Promise((resolve, reject) => {
    const poll = setInterval(() => {
      if (output.includes('debugger: listening')) { clearInterval(poll); resolve(); }
    }, 50);
    exited.then(code => { clearInterval(poll); reject(new Error(`the game exited (${code}) before listening:\n${output}`)); });
  }), 'the debug port');
  // Because start gets a port, it connects to the running game and does not launch an adapter, so
  // the first two arguments go unused.
  const dc = new DebugClient('node', 'unused', 'lua');
  await dc.start(port);
  return { dc, game, exited, data, output: () => output };
}

/**
 * Ends a session whether its case passed or failed. The log is printed before the data folder that
 * holds it is deleted.
 */
async function stop(session) {
  try { await within(session.dc.stop(), "disconnect", 5000); } catch { /* the game may have closed the connection */ }
  // SHOAL_DAP_LOG=1 prints each game's log, for a case that fails
  if (process.env.SHOAL_DAP_LOG) console.log(fs.readFileSync(path.join(session.data, "run.log"), "utf8"));
  // exitCode stays null while the process runs, so a game that already finished is not killed.
  if (session.game.exitCode === null) session.game.kill();
  fs.rmSync(session.data, { recursive: true, force: true });
}

// initialize, breakpoints and exception filters, configurationDone: the scripts start then
async function configure(dc, { breakpoints = {}, filters = [] } = {}) {
  const init = await dc.initializeRequest({ adapterID: 'lua', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path' });
  assert.ok(init.body.supportsConfigurationDoneRequest);
  await within(dc.waitForEvent('initialized'), 'initialized');
  await dc.attachRequest({});
  const set = {};
  for (const [file, list] of Object.entries(breakpoints)) {
    // A request replaces the whole list of breakpoints for its file, which is why cases later send
    // an empty list to clear them. The answers are kept for cases that check the verified flag.
    const response = await dc.setBreakpointsRequest({ source: { path: file }, breakpoints: list });
    set[file] = response.body.breakpoints;
  }
  await dc.setExceptionBreakpointsRequest({ filters });
  // The game was started with --debug-wait, so breakpoints set before this request can catch even
  // the first lines a script runs.
  await dc.configurationDoneRequest();
  return set;
}

// the wait begins before the request that leads to the stop: the event may come in the same read as the response
function stopAfter(dc, reason, request) {
  const waiting = stopped(dc, reason);
  // Gives back the stop and not the answer to the request; a caller that needs the answer stores
  // it from inside its callback.
  return Promise.resolve(request()).then(() => waiting);
}

/**
 * Waits for the next stop, checks its reason and fetches the stack, with the innermost frame
 * first. A stop for another reason fails and prints the event, so a step that ends on a breakpoint
 * is noticed.
 */
async function stopped(dc, reason) {
  const event = await within(dc.waitForEvent('stopped'), `a stop (${reason})`);
  assert.equal(event.body.reason, reason, JSON.stringify(event.body));
  const trace = await dc.stackTraceRequest({ threadId: event.body.threadId });
  return { event, frames: trace.body.stackFrames };
}

/**
 * Turns the variables behind a reference into an object keyed by name. References hold only while
 * the game is paused, so they must be fetched again after each stop.
 */
async function variables(dc, reference) {
  const response = await dc.variablesRequest({ variablesReference: reference });
  return Object.fromEntries(response.body.variables.map(v => [v.name, v]));
}

async function scope(dc, frameId, name) {
  const scopes = await dc.scopesRequest({ frameId });
  const s = scopes.body.scopes.find(x => x.name === name);
  assert.ok(s, `no ${name} scope`);
  return variables(dc, s.variablesReference);
}

/**
 * Each entry runs against a game of its own. watch, frames and window are optional and override
 * the defaults in the loop at the end.
 */
const cases = [
  {
    name: 'a breakpoint in a module stops there; a local, a table field and a host object member read; step over, in and out; evaluate',
    async run({ dc }) {
      const { frames } = await stopAfter(dc, 'breakpoint', () => configure(dc, { breakpoints: { [sceneFlow]: [{ line: adoptCall }] } }));
      assert.equal(frames[0].source.path, sceneFlow);
      assert.equal(frames[0].line, adoptCall);
      assert.equal(frames[1].source.path, luaMain, 'the caller is luaMain:onUpdate');

      const locals = await scope(dc, frames[0].id, 'Locals');
      assert.equal(locals.self.type, 'table');
      const self = await variables(dc, locals.self.variablesReference);
      assert.match(self.bootScene.value, /^"\w+"$/);
      // the modules are locals their users require: the function's upvalues, not globals; the host's tables are globals
      const moduleUpvalues = await scope(dc, frames[0].id, 'Upvalues');
      assert.equal(moduleUpvalues.menu.type, 'table');
      const globals = await scope(dc, frames[0].id, 'Globals');
      assert.equal(globals.configMgr.type, 'table');
      assert.equal(globals.sceneFlow, undefined);

      // Combines a local, a nil field and a global table in one expression. The field is still nil
      // because the stop comes before adoptOpened runs, and the pattern accepts one to nine
      // scenes.
      const sum = await dc.evaluateRequest({ expression: 'self.bootScene .. "/" .. tostring(self.current) .. "/" .. #configMgr.scenes', frameId: frames[0].id, context: 'watch' });
      assert.match(sum.body.result, /^"\w+\/nil\/[1-9]"$/);

      let at = await stopAfter(dc, 'step', () => dc.stepInRequest({ threadId: 1 }));
      assert.deepEqual([at.frames[0].name, at.frames[0].line], ['adoptOpened', adoptFirst]);
      // a host object the function holds as an upvalue: its script-visible properties
      const upvalues = await scope(dc, at.frames[0].id, 'Upvalues');
      assert.equal(upvalues.scenes.value, 'Engine.SceneRegistry');
      const registry = await variables(dc, upvalues.scenes.variablesReference);
      assert.ok(registry.ActiveSceneName, JSON.stringify(Object.keys(registry)));
      assert.equal(registry.ActiveSceneName.value, self.bootScene.value, 'the menu is up: the active scene is the boot scene');
      // Stepping over the first line assigns the local active, so the evaluation below can read
      // it.
      at = await stopAfter(dc, 'step', () => dc.nextRequest({ threadId: 1 }));
      assert.equal(at.frames[0].line, adoptFirst + 1);
      const active = await dc.evaluateRequest({ expression: 'active', frameId: at.frames[0].id });
      assert.equal(active.body.result, self.bootScene.value);
      // Stepping out finishes adoptOpened and stops on the line after the call.
      at = await stopAfter(dc, 'step', () => dc.stepOutRequest({ threadId: 1 }));
      assert.deepEqual([at.frames[0].source.path, at.frames[0].line], [sceneFlow, adoptCall + 1]);
      // the breakpoint holds on the next frame
      at = await stopAfter(dc, 'breakpoint', () => dc.continueRequest({ threadId: 1 }));
      assert.equal(at.frames[0].line, adoptCall);
    },
  },
  {
    name: 'a breakpoint set before its module loads is verified once it loads, on the next line that holds code',
    async run({ dc }) {
      // Records the breakpoint events in the order they arrive, to compare them once the module
      // has loaded.
      const verified = [];
      dc.on('breakpoint', e => verified.push([e.body.breakpoint.verified, e.body.breakpoint.line]));
      // line 1 is a comment: the next line with code is the first require of the main chunk
      let set;
      // stopAfter returns only the stop, so the answer from configure is kept in an outer
      // variable.
      let at = await stopAfter(dc, 'breakpoint', async () => { set = await configure(dc, { breakpoints: { [luaMain]: [{ line: 1 }, { line: 12 }] } }); });
      assert.deepEqual(set[luaMain].map(b => b.verified), [false, false]);
      assert.deepEqual(verified, [[true, 2], [true, 12]]);
      assert.deepEqual([at.frames[0].name, at.frames[0].line], ['(main chunk)', 2]);
      at = await stopAfter(dc, 'breakpoint', () => dc.continueRequest({ threadId: 1 }));
      // the host calls luaMain:init through a tail call, so Lua has no name for it: its definition names it
      assert.deepEqual([at.frames[0].name, at.frames[0].line], ['(function luaMain.lua:11)', 12]);
    },
  },
  {
    name: 'a condition, a hit count and a log point on the frame counter',
    async run({ dc }) {
      // The wait starts before the scripts do, since the log point can fire as soon as they run.
      const logged = within(dc.waitForEvent('output'), 'the log point');
      await configure(dc, { breakpoints: { [luaMain]: [{ line: 17, logMessage: 'frame {self.frame} seen' }] } });
      assert.match((await logged).body.output, /^frame \d+ seen\n$/);
      // every 50th frame, and of those the third from now on
      const { frames } = await stopAfter(dc, 'breakpoint', () => dc.setBreakpointsRequest({ source: { path: luaMain }, breakpoints: [{ line: 17, condition: 'self.frame % 50 == 0', hitCondition: '3' }] }));
      const frame = Number((await dc.evaluateRequest({ expression: 'self.frame', frameId: frames[0].id })).body.result);
      // The hit count covers only frames that meet the condition. The earliest possible stop is
      // thus the third of 50, 100 and 150; if counting starts at frame 70, it is 200.
      assert.ok(frame % 50 === 0 && frame >= 150, `stopped at frame ${frame}`);
    },
  },
  {
    name: 'an uncaught error stops on the exception breakpoint at the failing line',
    async run({ dc }) {
      const { frames } = await stopAfter(dc, 'breakpoint', () => configure(dc, { breakpoints: { [sceneFlow]: [{ line: pendingTest }] }, filters: ['uncaught'] }));
      const localsRef = (await dc.scopesRequest({ frameId: frames[0].id })).body.scopes[0].variablesReference;
      // Execution stands on the nil test, so giving pending a number makes the script enter the
      // branch and call 42 as a function.
      const set = await dc.setVariableRequest({ variablesReference: localsRef, name: 'pending', value: '42' });
      assert.deepEqual([set.body.value, set.body.type], ['42', 'number']);
      assert.equal((await variables(dc, localsRef)).pending.value, '42');
      // With the breakpoint gone, the next stop has to come from the error.
      await dc.setBreakpointsRequest({ source: { path: sceneFlow }, breakpoints: [] });
      const at = await stopAfter(dc, 'exception', () => dc.continueRequest({ threadId: 1 }));
      assert.match(at.event.body.text, /attempt to call a number value/);
      assert.deepEqual([at.frames[0].source.path, at.frames[0].line], [sceneFlow, pendingCall]);
    },
  },
  {
    name: 'a caught error stops only with the filter for every error',
    async run({ dc }) {
      let at = await stopAfter(dc, 'breakpoint', () => configure(dc, { breakpoints: { [sceneFlow]: [{ line: pendingTest }] }, filters: ['all'] }));
      const ref = (await dc.scopesRequest({ frameId: at.frames[0].id })).body.scopes[0].variablesReference;
      // The value is evaluated as Lua, so pending becomes a function that raises an error and
      // catches it with pcall.
      await dc.setVariableRequest({ variablesReference: ref, name: 'pending', value: 'function() pcall(error, "caught by the script") end' });
      at = await stopAfter(dc, 'exception', () => dc.continueRequest({ threadId: 1 }));
      assert.equal(at.event.body.text, 'caught by the script');
      // The error is raised further in, so the scene flow line is searched for in the whole stack
      // and not expected in the first frame.
      assert.ok(at.frames.some(f => f.source && f.source.path === sceneFlow && f.line === pendingCall), 'the caller of the failing function is on the stack');
      // From here on, errors the script catches itself must no longer stop the game.
      await dc.setExceptionBreakpointsRequest({ filters: ['uncaught'] });
      at = await stopAfter(dc, 'breakpoint', () => dc.continueRequest({ threadId: 1 }));
      await dc.setVariableRequest({ variablesReference: (await dc.scopesRequest({ frameId: at.frames[0].id })).body.scopes[0].variablesReference, name: 'pending', value: 'function() pcall(error, "again") end' });
      // the caught error passes; the next stop is the breakpoint on the next frame
      await stopAfter(dc, 'breakpoint', () => dc.continueRequest({ threadId: 1 }));
    },
  },
  {
    name: 'without a content source, frames name lua/NAME.lua; a pause stops the running game',
    watch: false,
    async run({ dc }) {
      await configure(dc);
      // Gives the scripts time to start, so the pause meets a running game.
      await new Promise(r => setTimeout(r, 300));
      const { frames } = await stopAfter(dc, 'pause', () => dc.pauseRequest({ threadId: 1 }));
      // Frames of host functions may have no source, so the first one that has a source is
      // checked.
      const framed = frames.find(f => f.source);
      assert.match(framed.source.path, /^lua\/[A-Za-z]+\.lua$/);
    },
  },
  {
    name: 'while paused the window keeps drawing and the pause is no slow frame',
    window: true,
    frames: 240,
    async run(session) {
      const { dc } = session;
      // The condition holds on one frame only, well before the last of the 240, so there are drawn
      // frames on both sides of the pause.
      await stopAfter(dc, 'breakpoint', () => configure(dc, { breakpoints: { [luaMain]: [{ line: 17, condition: 'self.frame == 100' }] } }));
      await new Promise(r => setTimeout(r, 1500));
      await dc.setBreakpointsRequest({ source: { path: luaMain }, breakpoints: [] });
      await dc.continueRequest({ threadId: 1 });
      assert.equal(await within(session.exited, 'the game to finish its frames'), 0, session.output());
      // The log has to be read here, because stop deletes the folder.
      const log = fs.readFileSync(path.join(session.data, 'run.log'), 'utf8');
      const m = log.match(/window: \d+ frames in [\d.]+ s, [\d.]+ fps, slowest frame (\d+) ms/);
      assert.ok(m, log);
      // the window drew through the 1.5 s pause: no gap between two drawn frames came near it
      assert.ok(Number(m[1]) < 500, `slowest frame ${m[1]} ms`);
    },
  },
  {
    name: 'detaching while paused lets the game run on to its last frame',
    frames: 200,
    async run(session) {
      const { dc } = session;
      // This breakpoint has no condition and its line runs on every frame. The game can reach its
      // last frame only if disconnecting both resumes it and drops the breakpoint.
      await stopAfter(dc, 'breakpoint', () => configure(dc, { breakpoints: { [luaMain]: [{ line: 17 }] } }));
      await dc.disconnectRequest({});
      const code = await within(session.exited, 'the game to finish its frames');
      assert.equal(code, 0, session.output());
    },
  },
];

for (const c of cases) {
  // Only the window case needs a display; the headless ones run without one.
  const skip = c.window && !process.env.DISPLAY ? 'needs a display (test.sh runs this under Xvfb)' : false;
  test(c.name, { timeout: 90000, skip }, async () => {
    // Cases get 2000 frames unless they set their own number, so the game does not run out of
    // frames while a case is still stepping.
    const session = await startGame({ watch: c.watch ?? true, frames: c.frames ?? 2000, window: c.window ?? false });
    try {
      await c.run(session);
    } finally {
      // Runs after a failed case too, so no game process or data folder is left behind.
      await stop(session);
    }
  });
}
