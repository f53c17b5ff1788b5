#!/usr/bin/env python3
"""Whole-process timing of the --watch loop: from saving a Lua module to the first frame that runs
its new code, in the school scene of the published client (./run.sh first). Saves the scene's
module N times (default 10), each save changing onUpdate to print a new word once, and times the
save to the word's line in the log. Prints each figure and the median."""
import os, shutil, subprocess, sys, tempfile, time

root = os.path.abspath(os.path.join(os.path.dirname(__file__), '..', '..'))
client = os.path.join(root, 'artifacts', 'shoal', 'shoal')
runs = int(sys.argv[1]) if len(sys.argv) > 1 else 10
work = tempfile.mkdtemp(prefix='shoal-reload-')
try:
    source = os.path.join(work, 'content')
    shutil.copytree(os.path.join(root, 'content'), source)
    log = os.path.join(work, 'run.log')
    env = dict(os.environ)
    env.setdefault('DOTNET_ROOT', os.path.dirname(os.path.realpath(shutil.which('dotnet'))))
    p = subprocess.Popen([client, '--headless', '--persistent', os.path.join(work, 'p'), '--log', log,
                          '--update-endpoint', 'http://127.0.0.1:1', '--scene', 'school', '--watch', source],
                         stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, env=env)

    def read():
        try:
            with open(log, encoding='utf-8') as f: return f.read()
        except FileNotFoundError: return ''

    def wait_for(text, limit):
        start = time.monotonic()
        while time.monotonic() - start < limit:
            if text in read(): return time.monotonic()
            time.sleep(0.002)
        raise SystemExit('never saw: ' + text + '\n' + read())

    try:
        wait_for('scene "school" loaded', 30)
        time.sleep(1)
        module = os.path.join(source, 'lua', 'schoolScene.lua')
        original = open(module, encoding='utf-8').read()
        figures = []
        for n in range(runs):
            word = f'reloaded-{n}-{time.time_ns()}'
            text = original.replace('function schoolScene:onUpdate(dt)\n',
                                    f"function schoolScene:onUpdate(dt)\n  if self.said ~= '{word}' then self.said = '{word}' print('{word}') end\n")
            saved = time.monotonic()
            with open(module, 'w', encoding='utf-8') as f: f.write(text)
            figures.append(wait_for(word, 5) - saved)
            time.sleep(0.3)
        for f in figures: print(f'{f * 1000:.0f} ms')
        figures.sort()
        print(f'median {figures[len(figures) // 2] * 1000:.0f} ms, max {figures[-1] * 1000:.0f} ms over {runs} saves')
    finally:
        p.terminate()
        p.wait()
finally:
    shutil.rmtree(work, ignore_errors=True)
