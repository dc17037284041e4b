// The scene's light as every lit surface receives it: three-colour ambient (sky above, equator at the
// side, ground below, by the normal), one sun, and exponential fog with distance from the camera.
uniform vec3 ambientSky;
uniform vec3 ambientEquator;
uniform vec3 ambientGround;
uniform vec3 sunDirection;
uniform vec3 sunColor;
uniform vec3 cameraPosition;
uniform int fogOn;
uniform vec3 fogColor;
uniform float fogDensity;

vec3 ambientAt(vec3 n) { return n.y >= 0.0 ? mix(ambientEquator, ambientSky, n.y) : mix(ambientEquator, ambientGround, -n.y); }
vec3 withFog(vec3 c, vec3 toEye) { return fogOn == 1 ? mix(fogColor, c, exp(-fogDensity * length(toEye))) : c; }
