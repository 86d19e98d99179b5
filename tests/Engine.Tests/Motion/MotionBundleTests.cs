/*
 * Takes motion assets the whole way from authored text to a playing object. Add imports each text
 * and puts it in a bundle, which is written to a temporary file and opened again. A template
 * loaded from it refers to the clips and the controller by address, and the controller in turn to
 * its own clip. Stepping the loop then shows that those references were resolved.
 */
using System.Text;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Tests.Bundles;
using Moonhost.Engine.Tests.Diagnostics;
using Moonhost.Engine.Tests.Support;

namespace Moonhost.Engine.Tests.Motion;

/// <summary>
/// Being in a shared collection keeps this class from running in parallel with the other tests in
/// it.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class MotionBundleTests
{
    private static void Add(BundleWriter writer, string address, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // The motion importer is tried first and returns null for an address it does not handle,
        // such as the template, which then goes to the general importer.
        var imported = MotionAssets.Import(address, bytes) ?? AssetImporter.Import(address, bytes)!;
        writer.Add(address, imported.TypeNumber, imported.Name, imported.Data, BundleCompression.Lz4);
    }

    [Fact]
    public void Authored_clips_and_controllers_play_from_a_template_in_a_bundle()
    {
        using var t = new TestLoop();
        using var dir = new TempDir();
        var writer = new BundleWriter();
        // This clip moves only the child's scale and the next one only the root's position, so the
        // player and the animator can run on one object without writing the same property.
        Add(writer, "Assets/Anim/grow.clip", """{ "curves": [ { "path": "icon", "property": "localScale.x", "keys": [[0, 0], [1, 2]], "tangents": "linear" } ] }""");
        Add(writer, "Assets/Anim/left.clip", """{ "wrap": "Loop", "curves": [ { "property": "localPosition.x", "keys": [[0, -5], [1, -5]] } ] }""");
        Add(writer, "Assets/Anim/side.controller", """
            { "parameters": [ { "name": "Go", "type": "Trigger" } ],
              "layers": [ { "states": [ { "name": "Idle" }, { "name": "Left", "clip": "Assets/Anim/left.clip" } ],
                "transitions": [ { "from": "Idle", "to": "Left", "conditions": [ { "parameter": "Go", "mode": "If" } ] } ] } ] }
            """);
        Add(writer, "Assets/UI/logo.template", """
            object "Logo" {
              ClipPlayer { Clips = [asset("Assets/Anim/grow.clip", AnimationClip)] DefaultClip = asset("Assets/Anim/grow.clip", AnimationClip) }
              Animator { Controller = asset("Assets/Anim/side.controller", AnimatorController) }
              object "icon" { }
            }
            """);
        writer.WriteFile(dir.File("motion.ab"));

        var bundle = ResourceBundle.Open(dir.File("motion.ab"));
        try
        {
            var logo = bundle.LoadAsset<Template>("Assets/UI/logo.template")!.Instantiate();
            var icon = logo.Transform.Find("icon")!;
            t.Step(0.5);
            // Nothing called Play: the default clip started by itself, and half of its one second
            // takes the scale from 0 to 1 on the way to 2.
            Assert.Equal(1f, icon.LocalScale.X, 3);
            Assert.True(logo.GetComponent<ClipPlayer>()!.IsPlaying);

            var animator = logo.GetComponent<Animator>()!;
            animator.SetTrigger("Go");
            // The transition has no duration, so one step both enters Left and applies its
            // constant x of -5. Idle has no clip and leaves the position alone.
            t.Step(0.1);
            Assert.Equal(("Left", -5f), (animator.GetCurrentStateName(0), logo.Transform.LocalPosition.X));
        }
        finally
        {
            // Runs even when an assertion fails, and before the temporary directory and the loop
            // are disposed.
            bundle.Unload(true);
        }
    }
}
