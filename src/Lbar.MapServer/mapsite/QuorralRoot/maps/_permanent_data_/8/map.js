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
    minZoom: 14,
    maxZoom: 21,
    zoomSnap: 0.25
  });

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

  // The user's dot stays above the points of interest, which would otherwise hide it close by.
  map.createPane('user').style.zIndex = 650;

  var poiLayer = L.layerGroup().addTo(map);
  var routeLayer = L.layerGroup().addTo(map);
  var userMarker = null;
  var userLonLat = null;
  var markerData = {};

  function iconFor(markerType) {
    return L.icon({
      iconUrl: '/icons/' + encodeURI(markerType) + '.png',
      iconSize: [36, 36],
      iconAnchor: [18, 18],
      popupAnchor: [0, -18]
    });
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
      var popup = document.createElement('strong');
      popup.textContent = markerData[p.id].popupHeading;
      L.marker([c[1], c[0]], { icon: iconFor(markerData[p.id].marker_type), title: markerData[p.id].popupHeading })
        .bindPopup(popup)
        .addTo(poiLayer);
    });
  }

  var ready = Promise.all([
    getJson('/data/areas.geojson'),
    getJson('/data/paths.geojson'),
    getJson('/data/pois.geojson')
  ]).then(function (parts) {
    var areas = L.geoJSON(parts[0], {
      style: function (f) { return areaStyles[f.properties.kind] || areaStyles.grounds; },
      onEachFeature: function (f, layer) {
        if (f.properties.kind !== 'grounds' && f.properties.name) {
          layer.bindTooltip(f.properties.name, { permanent: true, direction: 'center', className: 'venue-label' });
        }
      }
    }).addTo(map);
    L.geoJSON(parts[1], {
      style: function (f) { return pathStyles[f.properties.kind] || pathStyles.main; }
    }).addTo(map);
    showPois(parts[2]);
    map.fitBounds(areas.getBounds(), { padding: [8, 8] });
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
  }

  function drawRoute(nodes) {
    routeLayer.clearLayers();
    if (nodes.length > 1) {
      L.polyline(nodes.map(function (n) { return [n.lat, n.lon]; }), {
        color: '#1a73e8', weight: 6, opacity: 0.85
      }).addTo(routeLayer);
    }
  }

  function noPath() {
    routeLayer.clearLayers();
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
