using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Garage;
using Kestrovia.Vehicles;

namespace Kestrovia.Scenes;

/// <summary>The two-car demonstration in the showroom: space shows the other car.</summary>
public static class GarageDemoScene
{
    public static Scene Build()
    {
        VehiclePackage.Install();
        var scene = new Scene("demo");
        GarageShowroom.Build(scene, withTurntable: false);
        var templates = CarTemplates.All;
        var first = templates[0].Build(scene, new Vector3(-3.2f, 0.05f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        var second = templates[Math.Min(4, templates.Count - 1)].Build(scene, new Vector3(3.2f, 0.05f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.5f));

        // The rig is moved onto the car on show; the camera keeps its offset inside it.
        var rig = scene.CreateObject("Camera rig");
        var camera = scene.MainCamera!;
        // The showroom's own camera framing puts the camera back in place every frame and would hold it on the
        // middle of the room: here the rig carries it, so that framing is off.
        if (camera.GetComponent<ShowroomCamera>() is { } framing) framing.Enabled = false;
        camera.Transform.SetParent(rig.Transform, false);
        camera.Transform.LocalPosition = new Vector3(0f, 1.8f, 7.5f);
        camera.Transform.LookAt(new Vector3(0f, 0.7f, 0f));

        scene.CreateObject("Demo").AddComponent(new SaleDemo
        {
            cameraTransform = rig.Transform,
            car1 = first.GetComponent<VehicleController>(),
            car2 = second.GetComponent<VehicleController>(),
        });
        var canvas = UiFactory.Canvas(scene, "Demo interface");
        UiFactory.Label(canvas, "SPACE: NEXT CAR", UiPlace.Anchored(UiAnchor.Bottom, 0f, -30f, 400f, 40f), UiTheme.BodySize, TextAlign.Center);
        return scene;
    }
}
