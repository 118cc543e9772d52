# A virtual X display, the X/GL libraries the engine's window needs, and xdotool to click into the
# window, so that window tests and the sample run on a machine without a screen.
need_debs xvfb xauth xdotool libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6
