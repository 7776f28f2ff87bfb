using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.UI;
using KezAsset;
using Renders.Scripts;
using Renders.Scripts.Common;
using QDMain;
using Renders.Features.SSSShadow;

namespace QDCore;

/// <summary>
/// The hall's lobby: a 3D stage (a lit scene with a character on a pedestal, a furry ball and a mirror, from the QDCore
/// package's shader, mesh, material and scene assets) under a canvas with the hall's title and one button per sub-game,
/// read from the lobby data of the QDCore package through the asset facade. The canvas is drawn by the lobby's UI
/// camera, which <see cref="StackCamera"/> stacks as an overlay on the stage's camera, so the pipeline draws the stage
/// and then the UI into one picture. A button posts "QDCore.OpenGame" with the game's module name; the lobby starts
/// that game. A quality button switches between high, medium and low rendering.
/// </summary>
public sealed class QDLobby
{
    public const string LobbyAsset = "Assets/QDCore/lobby.json";
    public const string OpenGameEvent = "QDCore.OpenGame";
    public const string CanvasName = "QDLobbyCanvas";
    public const string StageScene = "Assets/QDCore/Stage/Stage.scene";
    public const string StageShader = "Assets/QDCore/Stage/stage.shader";
    public const string FurShader = "Assets/QDCore/Fur/fur.shader";
    public const string QualityButton = "Quality";
    public const string StageCamera = "StageCamera";
    public const string UICamera = "UICamera";
    /// <summary>The UI camera's stacking depth: the conventional main UI camera's, above the stage camera's 0.</summary>
    public const int UIStackDepth = 100;
    /// <summary>The packaged pipeline assets' renderer without features: the stage's features have nothing to do for the UI.</summary>
    public const int UIRenderer = 1;
    private static readonly Color Backdrop = new(0.08f, 0.12f, 0.2f, 1f);
    public const string MaskMaterial = "Assets/QDCore/Stage/sssmask.mat";
    public const string BlurMaterial = "Assets/QDCore/Stage/sssblur.mat";
    private static readonly string[] StageShaders = [StageShader, "Assets/QDCore/Stage/sssmask.shader", "Assets/QDCore/Stage/sssblur.shader", "Assets/QDCore/Stage/mirror.shader"];

    private readonly SceneObject _canvas;
    private readonly SceneObject _uiCamera;
    private readonly List<Canvas> _covered = [];
    private SceneHandle? _stage;
    private readonly Dictionary<string, IModule> _games = new(StringComparer.Ordinal);

    private QDLobby(SceneObject canvas, SceneObject uiCamera)
    {
        _canvas = canvas;
        _uiCamera = uiCamera;
    }

    public static QDLobby Open()
    {
        var data = LoadLobbyData();
        var uiCamera = CreateUICamera();
        var canvasObject = new SceneObject(CanvasName);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.referenceSize = new Vector2(1920, 1080);
        canvas.sortOrder = 10;
        canvas.camera = uiCamera.GetComponent<Camera>();
        var lobby = new QDLobby(canvasObject, uiCamera);
        lobby.CoverScreens(canvas.sortOrder);
        lobby._stage = OpenStage();
        var band = Child(canvasObject, "TitleBand", r => { r.anchorMin = Vector2.Zero; r.anchorMax = new Vector2(1, 0); r.pivot = Vector2.Zero; r.size = new Vector2(0, 220); });
        band.AddComponent<Image>().color = new Color(0.08f, 0.12f, 0.2f, 0.75f);
        var title = Child(canvasObject, "Title", r => r.Pin(new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(1200, 120)));
        var titleText = title.AddComponent<Text>();
        // The version of the code that runs: after an update it tells the new hall from the built-in one.
        titleText.content = (data?.GetString("title", "Hall") ?? "Hall") + " " + QDCoreModule.Version;
        titleText.fontSize = 64;
        titleText.alignment = eTextAlignment.Center;

        var y = 300f;
        foreach (var entry in data?["games"] as JsonArray ?? [])
        {
            if (entry == null) continue;
            var module = entry.GetString("module", "");
            var game = CreateGame(module, entry.GetString("entry", ""));
            if (game == null) continue;
            lobby._games[module] = game;
            var buttonObject = Child(canvasObject, "Game_" + module, r => r.Pin(new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(640, 120)));
            buttonObject.AddComponent<Image>().color = new Color(0.2f, 0.45f, 0.8f, 1f);
            buttonObject.AddComponent<Button>().onClick += () => Ntfy.Instance.Post(OpenGameEvent, module);
            var label = Child(buttonObject, "Label", r => r.Fill()).AddComponent<Text>();
            label.content = game.moduleName;
            label.fontSize = 40;
            label.alignment = eTextAlignment.Center;
            y += 160f;
        }
        AddQualityButton(canvasObject);
        Ntfy.Instance.Add<string>(OpenGameEvent, lobby.OnOpenGame);
        Log.Info("[QDLobby] Open, games:" + string.Join(",", lobby._games.Keys));
        Log.Info("[QDLobby] Title:" + titleText.content + ", games:" + string.Join(",", lobby._games.Values.Select(g => g.moduleName)));
        return lobby;
    }

    public void Close()
    {
        Ntfy.Instance.Remove<string>(OpenGameEvent, OnOpenGame);
        SceneObject.Destroy(_canvas);
        SceneObject.Destroy(_uiCamera);
        foreach (var c in _covered)
            if (c.isAlive) c.enabled = true;
        _covered.Clear();
        foreach (var root in _stage?.SceneObject?.rootObjects ?? []) SceneObject.Destroy(root);
        _stage = null;
        QDStageModel.Forget();
    }

    // The screens under the lobby (the launcher's and the loading scene's) would be drawn on the screen over the UI
    // camera's picture: they are switched off while the lobby covers them and back on when it closes.
    private void CoverScreens(int sortOrder)
    {
        foreach (var o in SceneObject.FindAll())
            if (o.GetComponent<Canvas>() is { enabled: true, camera: null } c && c.sortOrder < sortOrder)
            {
                c.enabled = false;
                _covered.Add(c);
            }
    }

    // Draws the lobby's canvas and nothing of the 3D world. Alone (before the stage is there) it is the base camera and
    // clears to the lobby's backdrop; stacked on the stage camera it clears depth only and draws the UI over the stage.
    private static SceneObject CreateUICamera()
    {
        var o = new SceneObject(UICamera);
        var camera = o.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Backdrop;
        camera.cullingMask = 0;
        camera.depth = UIStackDepth;
        var data = camera.GetPipelineCameraData();
        data.renderShadows = false;
        data.requiresDepthOption = CameraOverrideOption.Off;
        data.requiresColorOption = CameraOverrideOption.Off;
        data.SetRenderer(UIRenderer);
        o.AddComponent<StackCamera>().depth = UIStackDepth;
        return o;
    }

    // The stage's shaders first: its materials find them by name. Its camera carries its own StackCamera (depth 0).
    private static SceneHandle OpenStage()
    {
        foreach (var path in StageShaders) LoadShader(path);
        LoadShader(FurShader);
        var stage = KezAssets.LoadSceneAsync(StageScene, SceneLoadMode.Additive);
        stage.Completed += h =>
        {
            Log.Info("[QDLobby] stage " + (h.SceneObject != null ? "loaded:" : "failed:") + StageScene);
        };
        return stage;
    }

    // Every pipeline asset is loaded afresh from the packaged resources, so each one the quality switch makes active
    // gets the stage's own mask and blur materials for its subsurface mask before its features are set up.
    private static void GiveStageMaterials(RenderPipelineAsset asset)
    {
        foreach (var renderer in asset.renderers)
            foreach (var feature in renderer.rendererFeatures)
                if (feature is SSSShadowFeature mask)
                {
                    mask.settings.overrideMaterial = QDStageModel.LoadMaterial(MaskMaterial);
                    mask.settings.blurMaterial = QDStageModel.LoadMaterial(BlurMaterial);
                }
    }

    private static void LoadShader(string path)
    {
        using var handle = AssetsManager.Instance.LoadAssetSync<ShaderAsset>(path);
        if (handle.GetAssetObject<ShaderAsset>() is { } shader) Shader.FromAsset(shader);
        else Log.Error("[QDLobby] stage shader not found:" + path);
    }

    // Each click moves to the next quality level (high, medium, low, high...); the lobby opens at high, so the stage
    // draws through the high-quality pipeline asset.
    private static void AddQualityButton(SceneObject canvas)
    {
        var o = Child(canvas, QualityButton, r => r.Pin(new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(300, 90)));
        o.AddComponent<Image>().color = new Color(0.2f, 0.45f, 0.8f, 1f);
        var setting = o.AddComponent<RenderSettingGUI>();
        var label = Child(o, "Label", r => r.Fill()).AddComponent<Text>();
        label.fontSize = 36;
        label.alignment = eTextAlignment.Center;
        void Apply()
        {
            setting.SetLOD();
            GiveStageMaterials(GraphicsSettings.currentRenderPipeline);
            label.content = "画质 " + setting.lODLevel;
            Log.Info("[QDLobby] quality:" + (int)setting.lODLevel);
        }
        o.AddComponent<Button>().onClick += () =>
        {
            setting.lODLevel = (RenderSettingGUI.LODLevel)(((int)setting.lODLevel + 1) % 3);
            Apply();
        };
        Apply();
    }

    private void OnOpenGame(string module)
    {
        if (_games.TryGetValue(module, out var game)) game.Start([module]);
        else Log.Error("[QDLobby] OpenGame, unknown game:" + module);
    }

    private static JsonNode? LoadLobbyData()
    {
        using var handle = AssetsManager.Instance.LoadAssetSync<TextAsset>(LobbyAsset);
        var text = handle.GetAssetObject<TextAsset>()?.text;
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("[QDLobby] lobby data not found:" + LobbyAsset);
            return null;
        }
        return QDMainUtil.Json.Parse(text);
    }

    private static IModule? CreateGame(string module, string entry)
    {
        var type = AssemblyManager.Instance.Get(module)?.GetType(entry);
        if (type == null)
        {
            Log.Error("[QDLobby] game code not found, module:" + module + ", entry:" + entry);
            return null;
        }
        return Activator.CreateInstance(type) as IModule;
    }

    private static SceneObject Child(SceneObject parent, string name, Action<RectangleTransform> layout)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        layout(o.AddComponent<RectangleTransform>());
        return o;
    }
}
