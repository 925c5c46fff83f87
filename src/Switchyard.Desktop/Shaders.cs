namespace Switchyard.Desktop;

/// <summary>
/// Our one surface shader: sun and ambient light, linear distance fog, and the world bend. Both are worked out
/// per pixel: light per vertex would shade the round shapes (snow mounds, boulders) visibly otherwise, and the fog
/// needs each pixel's own distance (a ground plane's corners are all far away while its middle is near), so only
/// the offset from the eye is carried to the pixel, not the world position and a second subtraction.
/// </summary>
internal static class Shaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        // World offset per squared unit of depth in front of the camera: bends the far track away.
        uniform vec4 distort;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragFromEye;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            float depth = max(0.0, -(matView * world).z);
            world.xyz += distort.xyz * depth * depth;
            fragColor = colDiffuse * vertexColor;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragFromEye = world.xyz - viewPos;
            gl_Position = matProjection * matView * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragFromEye;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform float lit;
        uniform float doubleSided;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogged;
        out vec4 finalColor;
        void main()
        {
            vec3 rgb = fragColor.rgb;
            if (lit > 0.5)
            {
                float d = dot(normalize(fragNormal), -sunDirection);
                rgb *= ambientColor + sunColor * (doubleSided > 0.5 ? abs(d) : max(d, 0.0));
            }
            float f = clamp((length(fragFromEye) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogged;
            finalColor = vec4(mix(rgb, fogColor, f), fragColor.a);
        }
        """;
}
