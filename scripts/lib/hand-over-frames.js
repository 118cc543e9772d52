// Reads a launch filmed frame by frame (the engine's --frames folder, a 720x1280 window) and says
// whether the loading page and the game ever shared a frame. A frame is the page's when the page's
// sky fills the window's left edge, else the game's; a game frame must not show the page's light
// (its bright core and warm halo, which no unit of the battle has), and no page frame may follow
// a game frame. Prints one line per change of owner; exits 1 on the first frame shared.
// Usage: node hand-over-frames.js FOLDER
'use strict';
const fs = require('fs');
const path = require('path');
const { readPng } = require('./png');

const folder = process.argv[2];
const frames = fs.readdirSync(folder).filter(f => /^frame-\d+\.png$/.test(f)).sort();
let owner = null, pageFrames = 0, gameFrames = 0;
for (const name of frames) {
    const { at } = readPng(path.join(folder, name));
    const [er, , eb] = at(8, 640);
    const page = eb > er + 20;
    const [cr, cg] = at(360, 550), [hr, hg, hb] = at(360, 538);
    const light = cr > 200 && cg > 180 && hr > 120 && hg > 110 && hr > hb;
    const now = page ? 'page' : 'game';
    if (now !== owner) console.log(`${name}: ${now}`);
    if (!page && light) { console.log(`${name}: the game with the page's light over it`); process.exit(1); }
    if (page && owner === 'game') { console.log(`${name}: the page again after the game`); process.exit(1); }
    owner = now;
    if (page) pageFrames++; else gameFrames++;
}
console.log(`${pageFrames} page frames, then ${gameFrames} game frames`);
process.exit(pageFrames > 0 && gameFrames > 0 ? 0 : 1);
