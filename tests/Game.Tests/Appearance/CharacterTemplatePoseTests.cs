using Engine;
using Korvo.Appearance;
using Korvo.Bootstrap;
using Limb = Korvo.Appearance.CharacterPose.Limb;

namespace Game.Tests.Appearance;

/// <summary>The shipped characters' figures: every limb the pose moves, and a face.</summary>
[Collection("GameStatics")]
public sealed class CharacterTemplatePoseTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public CharacterTemplatePoseTests()
    {
        GameStatics.Reset();
        ContentLibrary.Open().Attach(_host.World);
    }

    public void Dispose() => GameStatics.Reset();

    [Theory]
    [InlineData("Characters/Player", LoseMood.Droop)]
    [InlineData("Characters/Opponent", LoseMood.Clap)]
    public void Each_character_has_a_posable_figure_with_eyes_a_mouth_and_a_grin(string path, LoseMood mood)
    {
        var c = _host.World.Instantiate(_host.World.Content!.LoadTemplate(path));
        _host.Step();
        var pose = c.GetComponent<CharacterPose>();
        Assert.NotNull(pose);
        Assert.Equal(mood, pose!.loseMood);
        Assert.NotNull(pose.BodyTransform);
        foreach (var limb in Enum.GetValues<Limb>())
        {
            var t = pose.LimbTransform(limb);
            Assert.True(t != null, $"{path} has no {limb}");
            // The pose alone swings the limbs: they hang straight in the template.
            if (limb is Limb.ArmLeft or Limb.ArmRight or Limb.LegLeft or Limb.LegRight)
                Assert.True(Quat.Angle(t!.LocalRotation, Quat.Identity) < 8f, $"{limb} starts swung");
        }
        var head = pose.LimbTransform(Limb.Head)!;
        foreach (var part in new[] { "EyeLeft", "EyeRight", "Mouth" })
        {
            var t = head.Find(part);
            Assert.True(t != null, $"{path} has no {part}");
            // On the front of the head, where the podium camera sees it.
            Assert.True(t!.LocalPosition.Z > 0.1f, $"{part} is not on the face");
        }
        // Waiting for the start it greets the camera with the grin, the plain mouth hidden.
        var smile = head.Find("Smile")!;
        Assert.Equal(PoseKind.Greet, pose.Kind);
        Assert.True(smile.Entity.ActiveSelf && !head.Find("Mouth")!.Entity.ActiveSelf);
        var grin = smile.Entity.GetComponent<MeshRenderer>()!.CustomMesh;
        Assert.NotNull(grin);
        Assert.Equal(grin!.Vertices.Length, grin.Normals.Length);
        Assert.Equal(0, _host.World.Log.CountOf(LogLevel.Error));
    }
}
