// Helpers of the explosion shaders: a cheap 3D value noise and its few-octave sum.

float bhash(vec3 p) { return fract(sin(dot(p, vec3(127.1, 311.7, 74.7))) * 43758.5453); }

float bnoise(vec3 p) {
    vec3 i = floor(p);
    vec3 f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    float a = mix(bhash(i), bhash(i + vec3(1, 0, 0)), f.x);
    float b = mix(bhash(i + vec3(0, 1, 0)), bhash(i + vec3(1, 1, 0)), f.x);
    float c = mix(bhash(i + vec3(0, 0, 1)), bhash(i + vec3(1, 0, 1)), f.x);
    float d = mix(bhash(i + vec3(0, 1, 1)), bhash(i + vec3(1, 1, 1)), f.x);
    return mix(mix(a, b, f.y), mix(c, d, f.y), f.z);
}

float bfbm(vec3 p) {
    return 0.55 * bnoise(p) + 0.3 * bnoise(p * 2.03 + 11.7) + 0.15 * bnoise(p * 4.1 + 3.1);
}
