#!/usr/bin/python3
"""Moves the pointer to X Y and sends a left press and its release in one flush: an instant click.

Usage: instant_click.py X Y   (DISPLAY must name the X server; needs Debian's python3-xlib)
"""
import sys
import time
from Xlib import X, display
from Xlib.ext import xtest

d = display.Display()
x, y = int(sys.argv[1]), int(sys.argv[2])
xtest.fake_input(d, X.MotionNotify, x=x, y=y)
d.sync()
time.sleep(0.4)
xtest.fake_input(d, X.ButtonPress, 1)
xtest.fake_input(d, X.ButtonRelease, 1)
d.flush()
d.sync()
