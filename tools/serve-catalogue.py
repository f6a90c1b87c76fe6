#!/usr/bin/env python3
"""Serves a cross-promotion catalogue and its icons from a folder over loopback HTTP, for trying the cards.

    python3 tools/serve-catalogue.py [--folder tools/sample-catalogue] [--port 8765] [--data-dir DIR]

The folder holds catalogue.json (where "{root}" stands for this server's address) and the files it names.
With --data-dir the game's settings override in that folder gets "catalogueUrl" pointing here (other keys kept).
Only 127.0.0.1 is listened on. Ctrl+C stops it.
"""
import argparse
import functools
import http.server
import json
import os
import sys


class Handler(http.server.SimpleHTTPRequestHandler):
    def __init__(self, *args, root, **kwargs):
        self._root = root
        super().__init__(*args, **kwargs)

    def do_GET(self):
        if self.path.split("?")[0] == "/catalogue.json":
            with open(os.path.join(self.directory, "catalogue.json"), encoding="utf-8") as f:
                body = f.read().replace("{root}", self._root).encode("utf-8")
            self.send_response(200)
            self.send_header("Content-Type", "application/json")
            self.send_header("Content-Length", str(len(body)))
            self.end_headers()
            self.wfile.write(body)
            return
        super().do_GET()


def point_game_here(data_dir, url):
    path = os.path.join(data_dir, "settings.json")
    settings = {}
    if os.path.exists(path):
        with open(path, encoding="utf-8") as f:
            settings = json.load(f)
    settings["catalogueUrl"] = url
    os.makedirs(data_dir, exist_ok=True)
    with open(path + ".tmp", "w", encoding="utf-8") as f:
        json.dump(settings, f, indent=2)
    os.replace(path + ".tmp", path)
    print(f"{path}: catalogueUrl = {url}", file=sys.stderr)


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--folder", default=os.path.join(here, "sample-catalogue"))
    parser.add_argument("--port", type=int, default=8765)
    parser.add_argument("--data-dir", help="the game's data folder, to point its settings override here")
    args = parser.parse_args()

    root = f"http://127.0.0.1:{args.port}"
    handler = functools.partial(Handler, directory=os.path.abspath(args.folder), root=root)
    server = http.server.ThreadingHTTPServer(("127.0.0.1", args.port), handler)
    if args.data_dir:
        point_game_here(args.data_dir, root + "/catalogue.json")
    print(f"serving {args.folder} at {root}/catalogue.json", file=sys.stderr)
    try:
        server.serve_forever()
    except KeyboardInterrupt:
        pass


if __name__ == "__main__":
    main()
