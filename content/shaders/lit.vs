// Lit surfaces. The engine puts "#version 330" and one of INSTANCED / BATCHED before this text, and TEXTURED
// for materials with a texture, DEPTH for the shadow pass, SHADOWS and FLASH for what the shading reads (lit.fs);
// FLAT (with BATCHED) is for untextured meshes without normals, whose faces take
// theirs from their plane: what the rasteriser need not interpolate for each triangle is left out.
// World space is the game's own (left-handed, y up); the projection takes care of the handedness.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 colDiffuse;
uniform vec2 uvScale;

#if defined(INSTANCED)
in mat4 instanceTransform;
#endif

#if defined(BATCHED)
// Each merged piece has a row of 4 texels: 3 for its model matrix and 1 for its tint.
in vec2 vertexTexCoord2;
uniform sampler2D texture1;
#endif

out vec3 fragPosition;
out vec4 fragColor;
#if !defined(FLAT) && !defined(DEPTH)
out vec2 fragTexCoord;
out vec3 fragNormal;
#endif

void main()
{
#if !defined(FLAT) && !defined(DEPTH)
    fragTexCoord = vertexTexCoord * uvScale;
#endif
#if defined(BATCHED)
    int piece = int(vertexTexCoord2.x + 0.5);
    ivec2 at = ivec2((piece % 1024) * 4, piece / 1024); // 1024 pieces per texture line
    vec4 m0 = texelFetch(texture1, at, 0);
    vec4 m1 = texelFetch(texture1, at + ivec2(1, 0), 0);
    vec4 m2 = texelFetch(texture1, at + ivec2(2, 0), 0);
    vec4 tint = texelFetch(texture1, at + ivec2(3, 0), 0);
    vec4 p = vec4(vertexPosition, 1.0);
    vec3 world = vec3(dot(m0, p), dot(m1, p), dot(m2, p));
#if !defined(FLAT) && !defined(DEPTH)
    // Normals go through the cofactor matrix (the inverse transpose up to scale): right for any scaling.
    vec3 a = vec3(m0.x, m1.x, m2.x), b = vec3(m0.y, m1.y, m2.y), c = vec3(m0.z, m1.z, m2.z);
    fragNormal = vertexNormal.x * cross(b, c) + vertexNormal.y * cross(c, a) + vertexNormal.z * cross(a, b);
#endif
    fragColor = vertexColor * tint;
    fragPosition = world;
    gl_Position = mvp * vec4(world, 1.0);
#elif defined(INSTANCED)
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
#if !defined(DEPTH)
    mat3 l = mat3(instanceTransform);
    fragNormal = vertexNormal.x * cross(l[1], l[2]) + vertexNormal.y * cross(l[2], l[0]) + vertexNormal.z * cross(l[0], l[1]);
#endif
    fragColor = vertexColor * colDiffuse;
    fragPosition = world.xyz;
    gl_Position = mvp * world;
#else
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
#if !defined(DEPTH)
    fragNormal = mat3(matNormal) * vertexNormal;
#endif
    fragColor = vertexColor * colDiffuse;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
}
