namespace Switchyard.Desktop;

/// <summary>
/// Our surface shader: sun and ambient light, linear distance fog, and the world bend. The fog is worked out per
/// pixel: it needs each pixel's own distance (a ground plane's corners are all far away while its middle is near),
/// so only the offset from the eye is carried to the pixel, not the world position and a second subtraction.
/// It comes in two forms that draw the same picture:
/// - smooth (<see cref="Vertex"/>, <see cref="Fragment"/>): light per pixel, for shapes whose normals turn across a
///   triangle (spheres, cylinders), which light per vertex would shade visibly otherwise;
/// - faceted (<see cref="FacetedVertex"/>, <see cref="FacetedFragment"/>): light per vertex, for shapes whose
///   triangles each face one way (boxes, planes). There the light is the same at every corner, so per vertex it
///   equals per pixel, and the software rasteriser carries one value fewer to every pixel and skips the light there.
/// </summary>
internal static class Shaders
{
    private const string VertexBody = """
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
        out vec3 fragFromEye;
        #ifdef LIGHT_PER_VERTEX
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform float lit;
        uniform float doubleSided;
        #else
        out vec3 fragNormal;
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            float depth = max(0.0, -(matView * world).z);
            world.xyz += distort.xyz * depth * depth;
            fragColor = colDiffuse * vertexColor;
        #ifdef LIGHT_PER_VERTEX
            if (lit > 0.5)
            {
                float d = dot(normalize(mat3(matNormal) * vertexNormal), -sunDirection);
                fragColor.rgb *= ambientColor + sunColor * (doubleSided > 0.5 ? abs(d) : max(d, 0.0));
            }
        #else
            fragNormal = mat3(matNormal) * vertexNormal;
        #endif
            fragFromEye = world.xyz - viewPos;
            gl_Position = matProjection * matView * world;
        }
        """;

    private const string FragmentBody = """
        in vec4 fragColor;
        in vec3 fragFromEye;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogged;
        #ifndef LIGHT_PER_VERTEX
        in vec3 fragNormal;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform float lit;
        uniform float doubleSided;
        #endif
        out vec4 finalColor;
        void main()
        {
            vec3 rgb = fragColor.rgb;
        #ifndef LIGHT_PER_VERTEX
            if (lit > 0.5)
            {
                float d = dot(normalize(fragNormal), -sunDirection);
                rgb *= ambientColor + sunColor * (doubleSided > 0.5 ? abs(d) : max(d, 0.0));
            }
        #endif
            float f = clamp((length(fragFromEye) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogged;
            finalColor = vec4(mix(rgb, fogColor, f), fragColor.a);
        }
        """;

    private const string Smooth = "#version 330\n";
    private const string Faceted = "#version 330\n#define LIGHT_PER_VERTEX\n";

    public const string Vertex = Smooth + VertexBody;
    public const string Fragment = Smooth + FragmentBody;
    public const string FacetedVertex = Faceted + VertexBody;
    public const string FacetedFragment = Faceted + FragmentBody;
}
