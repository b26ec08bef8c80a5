/*
 * Fills the two registries that content is resolved against by name: script classes go into the
 * registry passed in, component types into the static ComponentRegistry. Program.RunLogged calls
 * both methods once the settings are applied and before it creates the world and loads the start
 * scene, so the names are in place when the first content loads. The lists are independent of each
 * other: a type that both scripts and templates need has an entry in each. The names may differ
 * too, since script names are string literals, some with a dotted prefix, while component names
 * come from nameof.
 */
using Nimbo.Engine.Animation;
using Nimbo.Engine.Audio;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Lua;
using Nimbo.Engine.Navigation;
using Nimbo.Engine.Physics;
using Nimbo.Engine.Rendering;
using Nimbo.Engine.Templates;
using Nimbo.Engine.Tweening;
using Nimbo.Engine.UI;
using Nimbo.Shell.Bundles;
using Nimbo.Shell.Common;
using Nimbo.Shell.Graphics.Post;
using Nimbo.Shell.Graphics.Quality;
using Nimbo.Shell.Graphics.Scene;
using Nimbo.Shell.Graphics.Trails;
using Nimbo.Shell.Launch;
using Nimbo.Shell.Net;
using Nimbo.Shell.Physics;
using Nimbo.Shell.Scripting;
using Nimbo.Shell.Sdk;
using Nimbo.Shell.UI;
using Nimbo.Shell.Update;
using Nimbo.Shell.Voice;
using Nimbo.Shell.Web;
using ShellOperatingSystem = Nimbo.Shell.Common.OperatingSystem;

namespace Nimbo.Player;

/// <summary>
/// The two lists that decide what content can reach: the classes scripts see, and the component types
/// templates and scenes may name. Nothing reaches scripts or templates any other way.
/// </summary>
public static class Registrations
{
    /// <summary>Every class and enum scripts reach, under the names scripts use.</summary>
    public static void AddScriptClasses(ScriptClassRegistry registry) =>
        registry.AddStandard()
            .AddEngine()
            .Add<Asset>("Asset")
            .Add<TextAsset>("TextAsset")
            .Add<TextureAsset>("TextureAsset")
            .Add<TemplateAsset>("TemplateAsset")
            .Add<Bundle>("Bundle")
            .Add<AudioClipAsset>("AudioClipAsset")
            .Add<AudioClip>("AudioClip")
            .Add<AudioSource>("AudioSource")
            .Add(typeof(AudioListener), "AudioListener")
            .Add(typeof(Microphone), "Microphone")
            .Add<AssetDataPath>("AssetDataPath")
            .Add(typeof(Automation), "Automation")
            .AddEnum<ShellOperatingSystem>("OperatingSystem")
            .Add<SDKBase>("SDKBase")
            .Add<SDKManager>("SDKManager")
            .Add<TotalManager>("TotalManager")
            .Add<SceneBehaviour>("SceneBehaviour")
            .Add<ABDLManager>("ABDLManager")
            .Add<DownLoader>("DownLoader")
            .Add<ABDownLoader>("ABDownLoader")
            .Add<ABTemporary>("ABTemporary")
            .Add<AssetsList>("AssetsList")
            .AddEnum<DownLoaderState>("DownLoaderState")
            .Add(typeof(GameUtils), "GameUtils")
            .Add(typeof(ServerConfig), "ServerConfig")
            .Add<HotFixManager>("HotFixManager")
            .Add(typeof(HotFixWindow), "HotFixWindow")
            .AddEnum<HotFixEvent>("HotFixEvent")
            // Animation and particles: engine classes under their C# names.
            .Add<AnimationPlayer>("AnimationPlayer")
            .Add<AnimationState>("AnimationState")
            .Add<AnimationClip>("AnimationClip")
            .Add<AnimationCurve>("AnimationCurve")
            .Add<Keyframe>("Keyframe")
            .AddEnum<WrapMode>("WrapMode")
            .AddEnum<AnimatedProperty>("AnimatedProperty")
            .AddEnum<AnimationCullingType>("AnimationCullingType")
            .Add<ParticleSystem>("ParticleSystem")
            .Add<ParticleValue>("ParticleValue")
            .Add<ParticleColor>("ParticleColor")
            .Add<ParticleBurst>("ParticleBurst")
            .AddEnum<ParticleSimulationSpace>("ParticleSimulationSpace")
            .AddEnum<ParticleShapeType>("ParticleShapeType")
            // Physics and navigation: engine classes under their C# names; components come by their registry names.
            .Add(typeof(Physics), "Physics")
            .Add<RayHit>("RayHit")
            .Add<Ray>("Ray")
            .Add<MeshBounds>("MeshBounds")
            .Add<Collider>("Collider")
            .Add<BoxCollider>("BoxCollider")
            .Add<SphereCollider>("SphereCollider")
            .Add<CapsuleCollider>("CapsuleCollider")
            .Add<MeshCollider>("MeshCollider")
            .Add<RigidBody>("RigidBody")
            .AddEnum<ForceMode>("ForceMode")
            .AddEnum<BodyConstraints>("BodyConstraints")
            .Add(typeof(NavMesh), "NavMesh")
            .Add<NavMeshHit>("NavMeshHit")
            // The UI: engine classes under their C# names, the opaque tween handle and its eases, the widgets.
            .Add<Canvas>("Canvas")
            .AddEnum<CanvasScaling>("CanvasScaling")
            .Add<RectTransform>("RectTransform")
            .Add<Graphic>("Graphic")
            .Add<Image>("Image")
            .Add<Sprite>("Sprite")
            .AddEnum<ImageType>("ImageType")
            .AddEnum<FillMethod>("FillMethod")
            .AddEnum<FillStart>("FillStart")
            .Add<RawImage>("RawImage")
            // A texture a camera draws into, for a RawImage to show (a character preview).
            .Add<RenderTexture>("RenderTexture")
            .Add<Text>("Text")
            .AddEnum<TextAlignment>("TextAlignment")
            .Add<CanvasGroup>("CanvasGroup")
            .Add<RectMask>("RectMask")
            .Add<EventSystem>("EventSystem")
            .Add<BaseEventData>("BaseEventData")
            .Add<PointerEventData>("PointerEventData")
            .Add<AxisEventData>("AxisEventData")
            .Add<PointerHit>("PointerHit")
            .AddEnum<PointerButton>("PointerButton")
            .AddEnum<MoveDirection>("MoveDirection")
            // The keyboard for play: held, down and up this frame, none while a text field has focus.
            .Add(typeof(UIKeyboard), "UIKeyboard")
            .AddEnum<UIKey>("UIKey")
            // The text field and its text events.
            .Add<InputField>("InputField")
            .Add<InputFieldEvent>("InputFieldEvent")
            .Add<Tween>("Tween")
            .AddEnum<Ease>("Ease")
            .Add(typeof(LuaUIUtils), "LuaUIUtils")
            .Add<UIEventListener>("UIEventListener")
            .Add(typeof(LuaUtils), "LuaUtils")
            .Add(typeof(ScriptComponents), "ScriptComponents")
            .Add<SpinWithMouse>("SpinWithMouse")
            .Add<FPS>("FPS")
            // Screen animations: the ticker, the pulse and the inline-picture animation.
            .Add<TextAnimation>("TextAnimation")
            .Add<Sticker>("Sticker")
            .Add<TwynScale>("TwynScale")
            // Physics helpers: scripts tag objects, make trigger volumes and damage volumes.
            .Add<TablePhysical>("TablePhysical")
            .Add<TableTrigger>("TableTrigger")
            .Add<TableDestruction>("TableDestruction")
            .Add<OrvButton>("Orvik.UI.OrvButton")
            .Add<OrvButtonEvent>("Orvik.UI.OrvButtonEvent")
            .Add<UIButtonScale>("Orvik.UI.UIButtonScale")
            .Add<OrvEvent>("Orvik.UI.OrvEvent")
            .Add(typeof(OrvikTools), "Orvik.UI.OrvikTools")
            .Add<OrvEmptyImage>("Orvik.UI.OrvEmptyImage")
            // Renderers inside UI panels, ordered against the panels' canvases.
            .Add<OrderInLayer>("Orvik.UI.OrderInLayer")
            .AddEnum<LayoutType>("Orvik.UI.LayoutType")
            .Add<UIEffectOrderInLayer>("Orvik.UI.UIEffectOrderInLayer")
            // Rich text: inline pictures, animated through stickers, and clickable links.
            .Add<LinkImageText>("Orvik.UI.LinkImageText")
            .Add<HrefClickEvent>("Orvik.UI.HrefClickEvent")
            .Add<ClientSocket>("ClientSocket")
            .Add(typeof(SocketEncryption), "SocketEncryption")
            .Add<PostWebRequest>("PostWebRequest")
            .Add<PhotoManager_Sex>("PhotoManager_Sex")
            // The main manager runs the voice manager's step; scripts record, stop, cancel and fetch.
            .Add<SoundRecordMgr>("SoundRecordMgr")
            .Add<SoundRecordVO>("SoundRecordVO")
            .Add<DownSoundVO>("DownSoundVO")
            .Add(typeof(RecordState), "RecordState")
            // Graphics quality: the tier and its holders; a nested enum is its class's name, "_", its own name.
            .Add(typeof(GraphicsSetup), "Vantrel.GraphicsSetup")
            .Add(typeof(GraphicsDetails), "Vantrel.GraphicsDetails")
            .AddEnum<GraphicsDetails.Quality>("Vantrel.GraphicsDetails_Quality")
            .Add(typeof(ShaderQuality), "Vantrel.ShaderQuality")
            .AddEnum<ShaderQuality.Quality>("Vantrel.ShaderQuality_Quality")
            .Add(typeof(PostEffectsQuality), "Vantrel.PostEffectsQuality")
            .AddEnum<PostEffectsQuality.Quality>("Vantrel.PostEffectsQuality_Quality")
            .Add(typeof(VegetationQuality), "Vantrel.VegetationQuality")
            .AddEnum<VegetationQuality.Quality>("Vantrel.VegetationQuality_Quality")
            .Add(typeof(WaterQuality), "Vantrel.Water.WaterQuality")
            .AddEnum<WaterQuality.Quality>("Vantrel.Water.WaterQuality_Quality")
            .Add(typeof(ShaderCache), "Vantrel.ShaderCache")
            .Add<Benchmark>("Vantrel.Benchmark")
            .Add<BenchmarkPostEffect>("Vantrel.ImageEffect.BenchmarkPostEffect")
            // Single-purpose image effects and the screen copy for distortion.
            .Add<PostEffectBase>("Vantrel.ImageEffect.PostEffectBase")
            .Add<AmplifyColorBase>("Vantrel.ImageEffect.AmplifyColorBase")
            .Add<AmplifyColorEffect>("Vantrel.ImageEffect.AmplifyColorEffect")
            .Add<ColorSaturation>("Vantrel.ImageEffect.ColorSaturation")
            .Add<RadialBlur>("Vantrel.ImageEffect.RadialBlur")
            .Add<SunScattering>("Vantrel.ImageEffect.SunScattering")
            .Add<Bloom>("Vantrel.ImageEffect.Bloom")
            .Add<Vignetting>("Vantrel.ImageEffect.Vignetting")
            .Add<ColorCorrection>("Vantrel.ImageEffect.ColorCorrection")
            .Add<GlowEffect>("Vantrel.ImageEffect.GlowEffect")
            .Add<SunShafts>("Vantrel.ImageEffect.SunShafts")
            .Add<DepthOfField>("Vantrel.ImageEffect.DepthOfField")
            .Add<Scene2TextureHandler>("Vantrel.Scene2TextureHandler")
            .Add<HeatDistortion>("Vantrel.HeatDistortion")
            // Projector shadow, character looks and occluder fading.
            .Add<PJShadow>("PJShadow")
            .Add<RoleVision>("Vantrel.RoleVision")
            .Add<SceneBlockTransparent>("Vantrel.SceneBlockTransparent")
            // Weapon trails: scripts bind, start and end either kind through the base; effects come with their delays.
            .Add<WeaponTrailBase>("Vantrel.WeaponTrail.WeaponTrailBase")
            .Add<EffectDelay>("EffectDelay")
            // Scenery: the optimizer the scripts call after a load, and the outdoor components.
            .Add(typeof(GraphicsOptimizer), "Vantrel.GraphicsOptimizer")
            .Add<DetailInfo>("Vantrel.DetailInfo")
            .Add<CombinedGrassMesh>("Vantrel.CombinedGrassMesh")
            .Add<PrefabLightmapData>("PrefabLightmapData")
            .Add<TerrainRenderer>("Vantrel.TerrainRenderer")
            .Add<Wind>("Vantrel.Wind")
            .Add<RefractWater>("Vantrel.RefractWater")
            .Add<VegetationSetup>("Vantrel.VegetationSetup")
            .Add<Water>("Vantrel.Water.Water")
            .AddEnum<WaterMode>("Vantrel.Water.WaterMode")
            // The combined post effect: scripts reach the manager and the camera proxies it hands out, by camera.
            .Add<Camera>("Camera")
            .Add<PostEffectsManager>("Vantrel.PostEffectsManager")
            .Add<ZRPostEffectProxy>("Vantrel.ImageEffect.ZRPostEffectProxy");

    /// <summary>Component types templates and scenes may name.</summary>
    public static void AddComponentTypes()
    {
        // The name passed is what a template or scene has to spell. nameof yields the simple class
        // name at compile time, without its namespace, so renaming a class here also renames the
        // component for content: data that still carries the old name no longer matches, and the
        // compiler reports nothing. The script name is a separate literal and stays as it was.
        ComponentRegistry.Register<AssetsList>(nameof(AssetsList));
        ComponentRegistry.Register<SceneBehaviour>(nameof(SceneBehaviour));
        // The start scene in Program adds this component by type, through
        // AddComponent<LaunchMono>(), and so does not spell its name; this entry is for templates
        // and scenes that do. AddScriptClasses has no line for the class, so it is registered here
        // for content only.
        ComponentRegistry.Register<LaunchMono>(nameof(LaunchMono));
        // HotFixManager is in both lists under the same name. Program hands it the Update settings
        // through HotFixManager.ApplySettings before this registration runs, so those settings are
        // applied before any scene can create the component by name.
        ComponentRegistry.Register<HotFixManager>(nameof(HotFixManager));
        // The view is a component for templates only. On the script side the update window is
        // represented by HotFixWindow, which is listed there through typeof and has no entry of
        // its own in this method.
        ComponentRegistry.Register<HotFixView>(nameof(HotFixView));
        // This and the next five calls each register a group of components, so the names they add
        // are not spelled out here. Before adding a single line for an engine component, look in
        // the matching group, or the same type may end up registered from two places.
        UIComponents.Register();
        RendererComponents.Register();
        ParticleComponents.Register();
        AnimationComponents.Register();
        CameraComponents.Register();
        PhysicsComponents.Register();
        // From here on the types are registered one by one again. This one has the same name,
        // "UIEventListener", in the script list, so scripts and templates refer to it alike.
        ComponentRegistry.Register<UIEventListener>(nameof(UIEventListener));
        ComponentRegistry.Register<SpinWithMouse>(nameof(SpinWithMouse));
        ComponentRegistry.Register<FPS>(nameof(FPS));
        // Destructable and Destructor can be named by templates and scenes but have no line in
        // AddScriptClasses. The class that list offers scripts for damage volumes is
        // TableDestruction, registered a few lines below.
        ComponentRegistry.Register<Destructable>(nameof(Destructable));
        ComponentRegistry.Register<Destructor>(nameof(Destructor));
        // The three Table components keep one name on both sides: a template that carries
        // "TableTrigger" and a script that uses the class TableTrigger mean the same type. A
        // rename has to change the literal in AddScriptClasses as well to keep it so.
        ComponentRegistry.Register<TablePhysical>(nameof(TablePhysical));
        ComponentRegistry.Register<TableTrigger>(nameof(TableTrigger));
        ComponentRegistry.Register<TableDestruction>(nameof(TableDestruction));
        // Here the two names part. A template says "OrvButton", while scripts reach the same class
        // as "Orvik.UI.OrvButton". The prefix is part of the script literal only, so a name copied
        // from a script into a template does not match this entry.
        ComponentRegistry.Register<OrvButton>(nameof(OrvButton));
        ComponentRegistry.Register<UIButtonScale>(nameof(UIButtonScale));
        ComponentRegistry.Register<OrvEmptyImage>(nameof(OrvEmptyImage));
        // TextAnimation and TwynScale are registered under the same bare names that scripts use,
        // unlike the neighbours above and below, whose script names start with "Orvik.UI.".
        // Sticker, listed beside them for scripts, has no line of its own in this method.
        ComponentRegistry.Register<TextAnimation>(nameof(TextAnimation));
        ComponentRegistry.Register<TwynScale>(nameof(TwynScale));
        // OrderInLayer and UIEffectOrderInLayer are two separate registrations, so content picks
        // one by its full simple name. The LayoutType enum that scripts get next to them needs no
        // entry, because this list holds component types and no enums.
        ComponentRegistry.Register<OrderInLayer>(nameof(OrderInLayer));
        ComponentRegistry.Register<UIEffectOrderInLayer>(nameof(UIEffectOrderInLayer));
        ComponentRegistry.Register<LinkImageText>(nameof(LinkImageText));
        // AudioSource has its own line rather than a group call like the six above. Of the audio
        // types in the script list it is the one registered in this method; AudioClip,
        // AudioListener and Microphone are listed for scripts alone.
        ComponentRegistry.Register<AudioSource>(nameof(AudioSource));
        // Graphics quality.
        ComponentRegistry.Register<DisableBasedOnGraphicsQuality>(nameof(DisableBasedOnGraphicsQuality));
        // Scripts know this class as "Vantrel.Benchmark" and the effect on the next line as
        // "Vantrel.ImageEffect.BenchmarkPostEffect". Both prefixes drop out here, so the short
        // names must stay unique among all registered components, whatever namespace a class lives
        // in.
        ComponentRegistry.Register<Benchmark>(nameof(Benchmark));
        ComponentRegistry.Register<BenchmarkPostEffect>(nameof(BenchmarkPostEffect));
        // Single-purpose image effects and the screen copy's user.
        ComponentRegistry.Register<AmplifyColorBase>(nameof(AmplifyColorBase));
        // Each effect is registered as its concrete class. PostEffectBase is listed for scripts
        // but has no line here, so a new effect needs its own entry in this run before a scene can
        // name it, even when scripts can already reach it through a base class.
        ComponentRegistry.Register<AmplifyColorEffect>(nameof(AmplifyColorEffect));
        ComponentRegistry.Register<ColorSaturation>(nameof(ColorSaturation));
        ComponentRegistry.Register<RadialBlur>(nameof(RadialBlur));
        ComponentRegistry.Register<SunScattering>(nameof(SunScattering));
        ComponentRegistry.Register<Bloom>(nameof(Bloom));
        ComponentRegistry.Register<Vignetting>(nameof(Vignetting));
        ComponentRegistry.Register<ColorCorrection>(nameof(ColorCorrection));
        ComponentRegistry.Register<GlowEffect>(nameof(GlowEffect));
        ComponentRegistry.Register<SunShafts>(nameof(SunShafts));
        ComponentRegistry.Register<DepthOfField>(nameof(DepthOfField));
        // The screen copy that goes with the distortion, Scene2TextureHandler, is in the script
        // list only. Templates name HeatDistortion, whose script name is "Vantrel.HeatDistortion",
        // without the ImageEffect part that the effects above carry.
        ComponentRegistry.Register<HeatDistortion>(nameof(HeatDistortion));
        // PJShadow is bare in both lists, whereas RoleVision and SceneBlockTransparent below are
        // "Vantrel.RoleVision" and "Vantrel.SceneBlockTransparent" to scripts. No rule derives one
        // name from the other, so check both lists when wiring up a component.
        ComponentRegistry.Register<PJShadow>(nameof(PJShadow));
        ComponentRegistry.Register<RoleVision>(nameof(RoleVision));
        ComponentRegistry.Register<SceneBlockTransparent>(nameof(SceneBlockTransparent));
        // Weapon trails, their controllers and the effect helpers.
        ComponentRegistry.Register<ProceduralSimple>(nameof(ProceduralSimple));
        // Both trail kinds need their own entry because content names the concrete class. Scripts
        // have neither: their list holds WeaponTrailBase, which in turn is not registered here.
        ComponentRegistry.Register<ProceduralSimpleNew>(nameof(ProceduralSimpleNew));
        ComponentRegistry.Register<AutoWeaponTrailController>(nameof(AutoWeaponTrailController));
        ComponentRegistry.Register<WeaponTrailController>(nameof(WeaponTrailController));
        ComponentRegistry.Register<TransformModifier>(nameof(TransformModifier));
        // Among the trail controllers and effect helpers in this block, EffectDelay is the one
        // that AddScriptClasses also lists, under the same name. The others can be placed by
        // templates and scenes but have no script entry there.
        ComponentRegistry.Register<EffectDelay>(nameof(EffectDelay));
        ComponentRegistry.Register<SmoothYMove>(nameof(SmoothYMove));
        ComponentRegistry.Register<SmoothYRotate>(nameof(SmoothYRotate));
        ComponentRegistry.Register<ChangeMaterialColor>(nameof(ChangeMaterialColor));
        // Scenery components scenes carry.
        ComponentRegistry.Register<DetailInfo>(nameof(DetailInfo));
        ComponentRegistry.Register<CombinedGrassMesh>(nameof(CombinedGrassMesh));
        // PrefabLightmapData has the same bare name for scripts, while the scenery types around it
        // that scripts can reach carry the "Vantrel." prefix there.
        ComponentRegistry.Register<PrefabLightmapData>(nameof(PrefabLightmapData));
        ComponentRegistry.Register<TerrainRenderer>(nameof(TerrainRenderer));
        ComponentRegistry.Register<Wind>(nameof(Wind));
        ComponentRegistry.Register<RefractWater>(nameof(RefractWater));
        ComponentRegistry.Register<VegetationSetup>(nameof(VegetationSetup));
        // Unlike VegetationSetup above, VegetationEdit has no script entry, so content can carry
        // it but scripts do not get the class from this file's list.
        ComponentRegistry.Register<VegetationEdit>(nameof(VegetationEdit));
        // The component name is plain "Water"; scripts use "Vantrel.Water.Water". The fixed layer
        // called "Water" in the settings is unrelated: layers are configured through Layers and
        // never looked up here.
        ComponentRegistry.Register<Water>(nameof(Water));
        // The combined effect is split between the lists. ZRPostEffect and GraphicsManager are for
        // templates and scenes only, PostEffectsManager is for scripts only, and ZRPostEffectProxy
        // is in both, because scripts work on the proxy they are handed for a camera.
        ComponentRegistry.Register<ZRPostEffect>(nameof(ZRPostEffect));
        ComponentRegistry.Register<ZRPostEffectProxy>(nameof(ZRPostEffectProxy));
        ComponentRegistry.Register<GraphicsManager>(nameof(GraphicsManager));
    }
}
