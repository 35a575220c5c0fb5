#version 330

// Drawn blended with alpha 0 and depth writes on: the colour behind stays as it was, and the depth written here
// makes the sea, drawn next, fail its depth test inside the hull.

out vec4 finalColor;

void main()
{
    finalColor = vec4(0.0);
}
