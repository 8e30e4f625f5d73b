namespace Fletch.Raylib.Rendering;

// GLSL 330 sources; the attribute and uniform names are the ones raylib binds by default (mvp, matModel,
// matNormal, colDiffuse, texture0), so DrawMesh fills them.
internal static class RendererShaders
{
    // The light is worked out per vertex: shapes are low-poly and flat-shaded, so this looks the same as per pixel,
    // and a software rasteriser spends most of a frame in the fragment shader.
    // Wrapped diffuse from a warm sun, a sky-to-ground ambient, a faint rim and distance haze: soft toy shading.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragFog;
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float ndl = dot(n, -lightDir);
            float diffuse = clamp((ndl + 0.35) / 1.35, 0.0, 1.0);
            diffuse = diffuse * diffuse * (3.0 - 2.0 * diffuse);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 toEye = viewPos - position;
            float dist = length(toEye);
            float facing = max(dot(n, toEye / max(dist, 0.0001)), 0.0);
            float rim = (1.0 - facing) * (1.0 - facing) * (1.0 - facing) * 0.18;
            fragLight = ambient + lightColor * diffuse + vec3(rim);
            fragFog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * 0.6;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(mix(albedo.rgb * fragLight + emission, fogColor, fragFog), albedo.a);
        }
        """;

    // The same for untextured materials (most of them): sampling a white texel costs a software rasteriser a good
    // share of each fragment.
    public const string LitPlainFragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragFog;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = colDiffuse * fragColor;
            finalColor = vec4(mix(albedo.rgb * fragLight + emission, fogColor, fragFog), albedo.a);
        }
        """;

    // Unlit materials use the lit vertex shader too and leave its light and haze unread.
    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(albedo.rgb + emission, albedo.a);
        }
        """;

    public const string UnlitPlainFragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = colDiffuse * fragColor;
            finalColor = vec4(albedo.rgb + emission, albedo.a);
        }
        """;

    // A figure's outline: its back faces pushed out along their normals by a width given in clip space, so the rim
    // is as many pixels wide near and far, in one dark colour hazed as the figure is.
    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform vec2 outlineWidth;
        out float fragFog;
        void main()
        {
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            vec2 out2 = (mvp * vec4(vertexNormal, 0.0)).xy;
            float len = length(out2);
            if (len > 0.000001) clip.xy += out2 / len * outlineWidth * clip.w;
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            float dist = length(viewPos - position);
            fragFog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * 0.6;
            gl_Position = clip;
        }
        """;

    public const string OutlineFragment = """
        #version 330
        in float fragFog;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(mix(colDiffuse.rgb, fogColor, fragFog), 1.0);
        }
        """;
}
