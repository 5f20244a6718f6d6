// The venue map page. The app talks to it through `appConnector` and hears back through `World.call`,
// one JSON message per answer: "marker_data" for the points of interest, "directions" for a walk.
(function () {
  'use strict';

  var params = new URLSearchParams(window.location.search);
  // In test positioning the app is the only source of the user's position; otherwise the browser's own.
  var testPositioning = params.get('positioningMode') === 'test';

  var statusBox = document.getElementById('status');
  function status(text) {
    statusBox.textContent = text;
  }

  function send(message) {
    var text = JSON.stringify(message);
    if (window.World && typeof window.World.call === 'function') {
      window.World.call(text);
    } else {
      console.warn('no app bridge (World.call) for: ' + text);
    }
  }

  function getJson(url) {
    return fetch(url, { headers: { Accept: 'application/json' } }).then(function (r) {
      if (!r.ok && r.status !== 400 && r.status !== 404) {
        throw new Error(url + ': HTTP ' + r.status);
      }
      return r.json();
    });
  }

  function isLonLat(value) {
    return Array.isArray(value) && value.length >= 2 &&
      typeof value[0] === 'number' && typeof value[1] === 'number' &&
      isFinite(value[0]) && isFinite(value[1]) &&
      Math.abs(value[0]) <= 180 && Math.abs(value[1]) <= 90;
  }

  var map = L.map('map', {
    zoomControl: true,
    attributionControl: false,
    // Low enough that the whole venue fits a narrow pane.
    minZoom: 13,
    maxZoom: 21,
    zoomSnap: 0.25
  });
  // The page's map, for a look from the browser's console or a test.
  window.venueMap = map;

  // A fitted view goes no closer than this: a short walk still shows the paths around it.
  var FIT_MAX_ZOOM = 19;
  // Known only by a position, the user is shown with this much around them, in metres.
  var USER_SURROUNDINGS_M = 250;

  var areaStyles = {
    grounds: { color: '#9bb58a', weight: 1, fillColor: '#e4eed9', fillOpacity: 1 },
    lawn: { color: '#7fb069', weight: 1, fillColor: '#b7dc9c', fillOpacity: 1 },
    garden: { color: '#c77dab', weight: 1, fillColor: '#f2c6de', fillOpacity: 1 },
    forest: { color: '#3f7d3a', weight: 1, fillColor: '#7fb77a', fillOpacity: 1 },
    water: { color: '#4a90c2', weight: 1, fillColor: '#9ccbe8', fillOpacity: 1 },
    building: { color: '#8d6e63', weight: 1, fillColor: '#d7ccc8', fillOpacity: 1 },
    parking: { color: '#78909c', weight: 1, fillColor: '#cfd8dc', fillOpacity: 1 }
  };
  var pathStyles = {
    loop: { color: '#a1887f', weight: 6, opacity: 1 },
    main: { color: '#bcaaa4', weight: 5, opacity: 1 },
    track: { color: '#bcaaa4', weight: 3, opacity: 1, dashArray: '6 4' }
  };

  // The route lies over the venue's paths and under the points of interest; the user's dot stays above
  // the points of interest, which would otherwise hide it close by.
  map.createPane('route').style.zIndex = 450;
  map.createPane('user').style.zIndex = 650;

  var poiLayer = L.layerGroup().addTo(map);
  var routeLayer = L.layerGroup().addTo(map);
  var userMarker = null;
  var userLonLat = null;
  var markerData = {};
  var poiMarkers = [];
  // Names on the map in the order they are given room: points of interest first, then areas.
  var labels = [];
  var venueBounds = null;
  var routeBounds = null;
  // Once the user pans or zooms the map themselves, the page stops fitting it for them until a new route.
  var userMovedMap = false;
  var fitting = false;

  /** What the view should show: the route with the user, or the user, or else the whole venue. */
  function wantedBounds() {
    if (routeBounds !== null) {
      var b = L.latLngBounds(routeBounds.getSouthWest(), routeBounds.getNorthEast());
      if (userLonLat !== null) b.extend([userLonLat[1], userLonLat[0]]);
      return b;
    }
    if (userLonLat !== null) return L.latLng(userLonLat[1], userLonLat[0]).toBounds(USER_SURROUNDINGS_M);
    return venueBounds;
  }

  function fitView() {
    var bounds = wantedBounds();
    var size = map.getSize();
    if (bounds === null || !bounds.isValid() || size.x < 4 || size.y < 4) return;
    // Room for the route's end markers and the zoom buttons, less on a small pane.
    var pad = Math.round(Math.max(4, Math.min(40, size.x * 0.08, size.y * 0.08)));
    fitting = true;
    try {
      map.fitBounds(bounds, { padding: [pad, pad], maxZoom: FIT_MAX_ZOOM, animate: false });
    } finally {
      fitting = false;
    }
    declutter();
  }

  function overlaps(a, b) {
    return a.left < b.right && b.left < a.right && a.top < b.bottom && b.top < a.bottom;
  }

  // Where a point's name may go, in order of preference: below its icon, then beside it, then above.
  var LABEL_PLACES = ['bottom', 'right', 'left', 'top'];

  function labelOffset(direction) {
    var half = Math.round(iconSize / 2);
    switch (direction) {
      case 'bottom': return [0, half];
      case 'top': return [0, -half];
      case 'right': return [half, 0];
      case 'left': return [-half, 0];
      default: return [0, 0];
    }
  }

  /**
   * Shows each name only where it has room: a name that would cover one shown before it, a point of
   * interest's icon or the user's dot, or that would stick out of the map, is tried at its point's other
   * places and is hidden when none has room, until a zoom gives it some.
   */
  function declutter() {
    sizeIcons();
    var box = map.getContainer().getBoundingClientRect();
    var taken = [];
    poiMarkers.forEach(function (m) {
      var el = m.getElement();
      if (el) taken.push(el.getBoundingClientRect());
    });
    if (userMarker !== null && userMarker.getElement()) taken.push(userMarker.getElement().getBoundingClientRect());
    labels.forEach(function (layer) {
      var tip = layer.getTooltip();
      var el = tip && tip.getElement();
      if (!el) return;
      var places = layer instanceof L.Marker ? LABEL_PLACES : [tip.options.direction];
      var room = false;
      for (var i = 0; i < places.length && !room; i++) {
        if (layer instanceof L.Marker) {
          tip.options.direction = places[i];
          tip.options.offset = labelOffset(places[i]);
          tip.update();
        }
        var r = el.getBoundingClientRect();
        var inside = r.left >= box.left && r.right <= box.right && r.top >= box.top && r.bottom <= box.bottom;
        room = inside && !taken.some(function (t) { return overlaps(r, t); });
        if (room) taken.push(r);
      }
      el.classList.toggle('map-label-hidden', !room);
    });
  }

  map.on('movestart zoomstart', function () {
    if (!fitting) userMovedMap = true;
  });
  map.on('zoomend moveend', declutter);
  // The pane is laid out hidden and sized again when it is shown: a view not yet moved by the user is
  // fitted to the new size, not left where the old size put it.
  map.on('resize', function () {
    if (userMovedMap) declutter();
    else fitView();
  });

  // Icons shrink with the view so that the whole venue's points do not cover one another.
  function iconSizeAt(zoom) {
    return zoom >= 18 ? 36 : zoom >= 17 ? 30 : zoom >= 16 ? 24 : 20;
  }

  function iconFor(markerType, size) {
    var half = Math.round(size / 2);
    return L.icon({
      iconUrl: '/icons/' + encodeURI(markerType) + '.png',
      iconSize: [size, size],
      iconAnchor: [half, half],
      popupAnchor: [0, -half],
      tooltipAnchor: [0, 0]
    });
  }

  var iconSize = 0;
  function sizeIcons() {
    var size = iconSizeAt(map.getZoom());
    if (size === iconSize) return;
    iconSize = size;
    poiMarkers.forEach(function (m) { m.setIcon(iconFor(m.options.markerType, size)); });
  }

  function showPois(collection) {
    markerData = {};
    collection.features.forEach(function (feature) {
      var p = feature.properties || {};
      var c = feature.geometry && feature.geometry.coordinates;
      if (typeof p.id !== 'string' || !isLonLat(c)) {
        return;
      }
      markerData[p.id] = {
        id: p.id,
        marker_type: String(p.marker_type || ''),
        popupHeading: String(p.popupHeading || ''),
        lonLat: [c[0], c[1]]
      };
      var heading = markerData[p.id].popupHeading;
      var popup = document.createElement('strong');
      popup.textContent = heading;
      var marker = L.marker([c[1], c[0]], { icon: iconFor(markerData[p.id].marker_type, iconSize || 20), title: heading, markerType: markerData[p.id].marker_type })
        .bindPopup(popup)
        .addTo(poiLayer);
      poiMarkers.push(marker);
      if (heading !== '') {
        // Leaflet writes a text tooltip as markup; the name goes in as text.
        var name = document.createElement('span');
        name.textContent = heading;
        marker.bindTooltip(name, { permanent: true, direction: 'bottom', className: 'venue-label poi-label' });
        labels.push(marker);
      }
    });
  }

  var ready = Promise.all([
    getJson('/data/areas.geojson'),
    getJson('/data/paths.geojson'),
    getJson('/data/pois.geojson')
  ]).then(function (parts) {
    showPois(parts[2]);
    var poiNames = {};
    Object.keys(markerData).forEach(function (id) { poiNames[markerData[id].popupHeading] = true; });
    var areaLabels = [];
    var areas = L.geoJSON(parts[0], {
      style: function (f) { return areaStyles[f.properties.kind] || areaStyles.grounds; },
      onEachFeature: function (f, layer) {
        var name = f.properties.name;
        // An area named like the point of interest in it is named once, at the point.
        if (f.properties.kind !== 'grounds' && typeof name === 'string' && name !== '' && !poiNames[name]) {
          var text = document.createElement('span');
          text.textContent = name;
          layer.bindTooltip(text, { permanent: true, direction: 'center', className: 'venue-label area-label' });
          areaLabels.push(layer);
        }
      }
    }).addTo(map);
    var paths = L.geoJSON(parts[1], {
      style: function (f) { return pathStyles[f.properties.kind] || pathStyles.main; }
    }).addTo(map);
    labels = labels.concat(areaLabels);
    venueBounds = L.latLngBounds([]);
    [areas, paths].forEach(function (layer) {
      if (layer.getBounds().isValid()) venueBounds.extend(layer.getBounds());
    });
    poiMarkers.forEach(function (m) { venueBounds.extend(m.getLatLng()); });
    if (!venueBounds.isValid()) venueBounds = null;
    if (!userMovedMap) fitView();
    status('');
  }).catch(function (e) {
    status('The venue data did not load: ' + e.message);
    throw e;
  });

  function placeUser(lonLat) {
    userLonLat = [lonLat[0], lonLat[1]];
    var at = [lonLat[1], lonLat[0]];
    if (userMarker === null) {
      userMarker = L.circleMarker(at, {
        pane: 'user',
        radius: 8, color: '#ffffff', weight: 3, fillColor: '#1a73e8', fillOpacity: 1
      }).bindTooltip('You are here').addTo(map);
    } else {
      userMarker.setLatLng(at);
    }
    if (!userMovedMap) fitView();
    else declutter();
  }

  /** The route over everything but the points of interest: a wide light casing under a dark line, a dot where it starts and a ring at its end. */
  function drawRoute(nodes) {
    routeLayer.clearLayers();
    var line = nodes.map(function (n) { return [n.lat, n.lon]; });
    var common = { pane: 'route', interactive: false, lineCap: 'round', lineJoin: 'round' };
    if (line.length > 1) {
      L.polyline(line, L.extend({ className: 'route-casing', color: '#ffffff', weight: 13, opacity: 1 }, common)).addTo(routeLayer);
      L.polyline(line, L.extend({ className: 'route-line', color: '#0b3d91', weight: 7, opacity: 1 }, common)).addTo(routeLayer);
    }
    L.circleMarker(line[0], L.extend({ className: 'route-start', radius: 7, color: '#ffffff', weight: 3, fillColor: '#1b8a3a', fillOpacity: 1 }, common))
      .addTo(routeLayer);
    // The end is a ring wider than the destination's icon, which stands on it.
    L.circleMarker(line[line.length - 1], L.extend({ className: 'route-end', radius: 23, color: '#c62828', weight: 5, fillColor: '#c62828', fillOpacity: 0.25 }, common))
      .addTo(routeLayer);
    routeBounds = L.latLngBounds(line);
    // A new route is worth seeing whole, even after the user moved the map.
    userMovedMap = false;
    fitView();
  }

  function noPath() {
    routeLayer.clearLayers();
    routeBounds = null;
    send({ response_id: 'directions', has_path: false, currentDirections: null, markerData: null });
  }

  window.appConnector = {
    WorldGetMarkerData: function () {
      ready.then(function () {
        send({ response_id: 'marker_data', has_path: false, currentDirections: null, markerData: markerData });
      }, function () {
        send({ response_id: 'marker_data', has_path: false, currentDirections: null, markerData: {} });
      });
    },

    updateUserLocationLonLat: function (lonLat) {
      if (!isLonLat(lonLat)) {
        console.warn('ignored a user position that is not [longitude, latitude]');
        return;
      }
      placeUser(lonLat);
    },

    WorldGetDirectionsForTargetItem: function (id) {
      var from = userLonLat;
      var target = String(id);
      ready.then(function () {
        if (from === null || !Object.prototype.hasOwnProperty.call(markerData, target)) {
          noPath();
          return;
        }
        var url = '/api/route?from=' + from[0] + ',' + from[1] + '&to=' + encodeURIComponent(target);
        getJson(url).then(function (answer) {
          if (!answer.has_path || !Array.isArray(answer.nodes) || answer.nodes.length === 0) {
            noPath();
            return;
          }
          var nodes = answer.nodes.map(function (n) { return { lat: n.lat, lon: n.lon }; });
          drawRoute(nodes);
          send({
            response_id: 'directions',
            has_path: true,
            currentDirections: { navPathNodes: nodes },
            markerData: null
          });
        }, noPath);
      }, noPath);
    }
  };

  if (!testPositioning && navigator.geolocation) {
    navigator.geolocation.watchPosition(function (pos) {
      placeUser([pos.coords.longitude, pos.coords.latitude]);
    }, function () { /* without a fix the app's own positions still place the user */ });
  }
}());
