namespace Switchyard.Desktop;

/// <summary>
/// Our one surface shader: sun and ambient light, linear distance fog, and the world bend. The light is worked
/// out per vertex: the shapes are flat-faced, so it is the same at every corner of a face, and the software
/// rasteriser then has little left to do per pixel. The fog needs the distance of each pixel (a ground plane's
/// corners are all far away while its middle is near), so the offset from the eye is carried to the pixel.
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
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform float lit;
        uniform float doubleSided;
        // World offset per squared unit of depth in front of the camera: bends the far track away.
        uniform vec4 distort;
        out vec4 fragColor;
        out vec3 fragFromEye;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            float depth = max(0.0, -(matView * world).z);
            world.xyz += distort.xyz * depth * depth;
            vec4 base = colDiffuse * vertexColor;
            if (lit > 0.5)
            {
                vec3 n = normalize(mat3(matNormal) * vertexNormal);
                float d = dot(n, -sunDirection);
                float light = doubleSided > 0.5 ? abs(d) : max(d, 0.0);
                base.rgb *= ambientColor + sunColor * light;
            }
            fragColor = base;
            fragFromEye = world.xyz - viewPos;
            gl_Position = matProjection * matView * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragFromEye;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogged;
        out vec4 finalColor;
        void main()
        {
            float f = clamp((length(fragFromEye) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogged;
            finalColor = vec4(mix(fragColor.rgb, fogColor, f), fragColor.a);
        }
        """;
}
