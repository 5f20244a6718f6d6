// The phone's side of the pairing: geolocation and absolute orientation, sent to the LBAR window over a
// WebSocket whose first message is the pairing token of the address this page was opened with.
(function () {
  'use strict';
  var token = new URLSearchParams(location.search).get('t') || '';
  // The token stays in this page's memory only: out of the address bar and the history.
  history.replaceState(null, '', location.pathname);

  var MIN_ORIENTATION_MS = 16;
  var socket = null;
  var open = false;
  var retryMs = 1000;
  var lastPosition = null;
  var lastOrientation = null;
  var lastOrientationSent = 0;
  var orientationTimer = 0;
  var absoluteSeen = false;
  var lastProblem = '';

  function show(id, text) { document.getElementById(id).textContent = text; }

  function send(message) {
    if (socket && open) socket.send(JSON.stringify(message));
  }

  function problem(text) {
    show('problem', text);
    if (text === lastProblem) return;
    lastProblem = text;
    send({ type: 'problem', text: text });
  }

  function connect() {
    var scheme = location.protocol === 'https:' ? 'wss:' : 'ws:';
    var s = new WebSocket(scheme + '//' + location.host + '/ws');
    socket = s;
    show('connection', 'connecting');
    s.onopen = function () {
      s.send(JSON.stringify({ type: 'hello', token: token }));
      open = true;
      retryMs = 1000;
      show('connection', 'connected');
      if (lastPosition) send(lastPosition);
      if (lastOrientation) send(lastOrientation);
      if (lastProblem) send({ type: 'problem', text: lastProblem });
    };
    s.onclose = function (e) {
      if (socket !== s) return;
      open = false;
      socket = null;
      if (e.code === 4001) { show('connection', 'refused: open the address shown in the LBAR window again'); return; }
      if (e.code === 4002) { show('connection', 'another page took over'); return; }
      show('connection', 'connection lost; trying again');
      setTimeout(connect, retryMs);
      retryMs = Math.min(retryMs * 2, 8000);
    };
  }

  function onPosition(p) {
    var c = p.coords;
    lastPosition = { type: 'position', lat: c.latitude, lon: c.longitude, accuracy: c.accuracy };
    show('position', c.latitude.toFixed(6) + ', ' + c.longitude.toFixed(6) + ' (± ' + Math.round(c.accuracy) + ' m)');
    send(lastPosition);
  }

  function sendOrientation() {
    orientationTimer = 0;
    lastOrientationSent = Date.now();
    send(lastOrientation);
  }

  function onOrientation(e, absoluteEvent) {
    var compass = typeof e.webkitCompassHeading === 'number' ? e.webkitCompassHeading : null;
    if (compass === null && typeof e.alpha !== 'number') return;
    if (typeof e.beta !== 'number' || typeof e.gamma !== 'number') return;
    // Once north-referenced readings come, the relative ones of the plain event are left out.
    if (absoluteEvent) absoluteSeen = true;
    else if (absoluteSeen) return;
    var m = { type: 'orientation', beta: e.beta, gamma: e.gamma, absolute: absoluteEvent || e.absolute === true };
    if (compass !== null) m.heading = compass; else m.alpha = e.alpha;
    lastOrientation = m;
    var heading = compass !== null ? compass : (360 - e.alpha) % 360;
    show('heading', Math.round(heading) + '°' + (m.absolute || compass !== null ? '' : ' (not referenced to north)'));
    var wait = MIN_ORIENTATION_MS - (Date.now() - lastOrientationSent);
    if (wait <= 0) sendOrientation();
    else if (!orientationTimer) orientationTimer = setTimeout(sendOrientation, wait);
  }

  function startOrientation() {
    window.addEventListener('deviceorientationabsolute', function (e) { onOrientation(e, true); });
    window.addEventListener('deviceorientation', function (e) { onOrientation(e, false); });
  }

  if (!window.isSecureContext) {
    problem('the phone gives its sensors only to HTTPS pages: start LBAR with --phone-https');
  }
  if ('geolocation' in navigator) {
    navigator.geolocation.watchPosition(onPosition, function (err) {
      problem('location: ' + (err.code === 1 ? 'permission refused on the phone' : err.message));
    }, { enableHighAccuracy: true, maximumAge: 0, timeout: 30000 });
  } else {
    problem('this browser has no geolocation');
  }

  // Listening costs nothing where the sensors still need a permission: the events come once it is given.
  startOrientation();
  if (typeof DeviceOrientationEvent !== 'undefined' && typeof DeviceOrientationEvent.requestPermission === 'function') {
    // Some browsers (Safari) give the motion sensors only after a tap.
    var button = document.getElementById('start');
    button.hidden = false;
    button.addEventListener('click', function () {
      DeviceOrientationEvent.requestPermission().then(function (answer) {
        if (answer === 'granted') button.hidden = true;
        else problem('compass: permission refused on the phone');
      }, function (err) { problem('compass: ' + err.message); });
    });
  }

  setInterval(function () { send({ type: 'alive' }); }, 2000);
  connect();
})();
