namespace Quillora.ContentBuilder.Drawing;

/// <summary>The body plans from which every figure is drawn in 2D and built in 3D.</summary>
public enum FigureTemplate
{
    Quadruped,
    Bird,
    Fish,
    Turtle,
    Person,
    Tree,
    House,
    Castle,
    Sun,
    Cloud,
    Lamp,
    Boat,
    Ball,
    Star,
    Flower,
    Carpet,
    Carriage,
    Boot,
}
