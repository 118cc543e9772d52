// Prints the colour of one pixel of an 8-bit RGB or RGBA PNG (not interlaced), as "R G B", so
// shell checks can look at a picture without an image library.
// Usage: node png-pixel.js FILE.png X Y     (X and Y from the top left)
'use strict';
const { readPng } = require('./png');

const [, , file, xs, ys] = process.argv;
if (!file || xs === undefined || ys === undefined) {
    console.error('usage: png-pixel.js FILE.png X Y');
    process.exit(2);
}
try {
    const [r, g, b] = readPng(file).at(Number(xs), Number(ys));
    console.log(`${r} ${g} ${b}`);
} catch (e) {
    console.error(e.message);
    process.exit(1);
}
