using System.Numerics;
using Quillora.ContentBuilder.Drawing;
using SkiaSharp;

namespace Quillora.ContentBuilder.Models;

/// <summary>
/// Builds the low-poly 3D figures from the same body plans as the drawings: standing on y = 0,
/// about one unit tall, facing +x (the reader at the page's foot sees them from the side).
/// </summary>
public static class FigureModelBuilder
{
    /// <summary>Builds a figure under a parent at a position and returns the nodes its clips animate.</summary>
    public static FigureRig Build(ModelScene scene, ModelNode parent, FigureLook look, Vector3 position)
    {
        var root = scene.Group(parent, look.Kind, position);
        root.Scale = new Vector3(look.SizeFactor);
        var floats = look.Template is FigureTemplate.Sun or FigureTemplate.Cloud or FigureTemplate.Star || look.Kind == "moon";
        var rig = new FigureRig(root, floats);
        var p = new FigurePartBuilder(scene, root, look, rig);
        switch (look.Template)
        {
            case FigureTemplate.Quadruped: p.Quadruped(); break;
            case FigureTemplate.Bird: p.Bird(); break;
            case FigureTemplate.Fish: p.Fish(); break;
            case FigureTemplate.Turtle: p.Turtle(); break;
            case FigureTemplate.Person: p.Person(); break;
            case FigureTemplate.Tree: p.Tree(); break;
            case FigureTemplate.House: p.House(); break;
            case FigureTemplate.Castle: p.Castle(); break;
            case FigureTemplate.Sun: p.Sun(); break;
            case FigureTemplate.Cloud: p.Cloud(); break;
            case FigureTemplate.Lamp: p.Lamp(); break;
            case FigureTemplate.Boat: p.Boat(); break;
            case FigureTemplate.Ball: p.Ball(); break;
            case FigureTemplate.Star: p.Star(); break;
            case FigureTemplate.Flower: p.Flower(); break;
            case FigureTemplate.Carpet: p.Carpet(); break;
            case FigureTemplate.Carriage: p.Carriage(); break;
            case FigureTemplate.Boot: p.Boot(); break;
            default: throw new ArgumentOutOfRangeException(nameof(look));
        }
        return rig;
    }
}
