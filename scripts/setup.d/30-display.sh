# A virtual X display, the X/GL libraries the engine's window needs, and xdotool to click into the
# window, so that window tests and the sample run on a machine without a screen; xwd (x11-apps) takes
# the scripted player's pictures of the window.
need_debs xvfb xauth xdotool x11-apps libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6
