#!/usr/bin/python3
"""Asks a window to close as a window manager would (WM_DELETE_WINDOW), by its title.

Usage: close_window.py TITLE   (DISPLAY must name the X server)
Needs Debian's python3-xlib.
"""
import sys
from Xlib import X, display, protocol


def find(win, title):
    try:
        name = win.get_wm_name()
    except Exception:
        name = None
    if name == title:
        return win
    for child in win.query_tree().children:
        found = find(child, title)
        if found is not None:
            return found
    return None


def main():
    title = sys.argv[1] if len(sys.argv) > 1 else "Sipwheel"
    d = display.Display()
    win = find(d.screen().root, title)
    if win is None:
        print(f"no window titled {title!r}", file=sys.stderr)
        return 1
    wm_protocols = d.intern_atom("WM_PROTOCOLS")
    wm_delete = d.intern_atom("WM_DELETE_WINDOW")
    ev = protocol.event.ClientMessage(window=win, client_type=wm_protocols, data=(32, [wm_delete, X.CurrentTime, 0, 0, 0]))
    win.send_event(ev, event_mask=X.NoEventMask)
    d.flush()
    return 0


if __name__ == "__main__":
    sys.exit(main())
