// Reads a launch filmed frame by frame (the engine's --frames folder, a 720x1280 window) and says
// whether the loading page and the game ever shared a frame. A frame is the page's when the page's
// sky fills the window's left edge, else the game's; a game frame must not show the page's light
// (its bright core and warm halo, which no unit of the battle has), and no page frame may follow
// a game frame. Prints one line per change of owner; exits 1 on the first frame shared.
// Usage: node hand-over-frames.js FOLDER
'use strict';
const fs = require('fs');
const path = require('path');
const zlib = require('zlib');

function decode(file) {
    const png = fs.readFileSync(file);
    let width = 0, height = 0, channels = 0;
    const data = [];
    for (let at = 8; at < png.length;) {
        const length = png.readUInt32BE(at);
        const type = png.toString('latin1', at + 4, at + 8);
        const body = png.subarray(at + 8, at + 8 + length);
        if (type === 'IHDR') {
            width = body.readUInt32BE(0);
            height = body.readUInt32BE(4);
            channels = body[9] === 6 ? 4 : 3;
        } else if (type === 'IDAT') data.push(body);
        at += 12 + length;
    }
    const raw = zlib.inflateSync(Buffer.concat(data));
    const stride = width * channels;
    const pixels = Buffer.alloc(stride * height);
    let previous = Buffer.alloc(stride);
    for (let r = 0; r < height; r++) {
        const filter = raw[r * (stride + 1)];
        const line = raw.subarray(r * (stride + 1) + 1, (r + 1) * (stride + 1));
        const row = pixels.subarray(r * stride, (r + 1) * stride);
        for (let i = 0; i < stride; i++) {
            const left = i >= channels ? row[i - channels] : 0, up = previous[i], corner = i >= channels ? previous[i - channels] : 0;
            let add = 0;
            if (filter === 1) add = left;
            else if (filter === 2) add = up;
            else if (filter === 3) add = (left + up) >> 1;
            else if (filter === 4) {
                const p = left + up - corner, pa = Math.abs(p - left), pb = Math.abs(p - up), pc = Math.abs(p - corner);
                add = pa <= pb && pa <= pc ? left : pb <= pc ? up : corner;
            }
            row[i] = (line[i] + add) & 0xff;
        }
        previous = row;
    }
    return (x, y) => { const i = (y * width + x) * channels; return [pixels[i], pixels[i + 1], pixels[i + 2]]; };
}

const folder = process.argv[2];
const frames = fs.readdirSync(folder).filter(f => /^frame-\d+\.png$/.test(f)).sort();
let owner = null, pageFrames = 0, gameFrames = 0;
for (const name of frames) {
    const at = decode(path.join(folder, name));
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
