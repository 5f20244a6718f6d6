// Copies the map library from node_modules into mapsite/lib, where the server and the committed tree keep it.
// The built files are committed so that a build needs no npm; run `npm ci && npm run vendor` after a version bump.
'use strict';
const fs = require('fs');
const path = require('path');

const root = path.join(__dirname, '..');
const from = path.join(root, 'node_modules', 'leaflet');
const to = path.join(root, 'mapsite', 'lib', 'leaflet');

fs.rmSync(to, { recursive: true, force: true });
fs.mkdirSync(path.join(to, 'images'), { recursive: true });
for (const file of ['leaflet.js', 'leaflet.css']) {
  fs.copyFileSync(path.join(from, 'dist', file), path.join(to, file));
}
for (const file of fs.readdirSync(path.join(from, 'dist', 'images'))) {
  fs.copyFileSync(path.join(from, 'dist', 'images', file), path.join(to, 'images', file));
}
fs.copyFileSync(path.join(from, 'LICENSE'), path.join(to, 'LICENSE'));
const version = JSON.parse(fs.readFileSync(path.join(from, 'package.json'), 'utf8')).version;
fs.writeFileSync(path.join(to, 'VERSION'), version + '\n');
console.log('leaflet ' + version + ' copied to ' + path.relative(root, to));
