/*
 * Generates a furnished room as plain data: dimensions, colours, a list of pieces to draw and a
 * list of flat surfaces to detect. ForDevice runs the private constructor, which seeds mRandom
 * from the identifier and calls Generate; after that nothing here changes the layout. Generate
 * fixes the floor and ceiling first, because the furniture methods place things against them, and
 * hands the sofa's and table's measurements to later methods. These methods append to mPieces, and
 * the sofa and table also to mSurfaces. The order of random draws is part of the result, so adding
 * or moving one can change existing rooms.
 */
using System.Numerics;
using Lumio.Engine.Rendering;

namespace Platform.AR;

/// <summary>
/// The "real" room a device stands in on the desktop, in session space (the device starts at
/// (0, 1.5, 0) looking along +Z): walls, floor, a sofa against the far wall, a table near 0.7 m,
/// a rug, a floor lamp, a window, a shelf and small things, sized, placed and coloured by a
/// generator seeded with the device identifier, so each device always gets the same room.
/// </summary>
public sealed class RoomLayout
{
    /// <summary>Contact shadows lie just above the rugs.</summary>
    private const float CONTACT_SHADOW_LIFT = 0.02f;

    /// <summary>
    /// Pick chooses from these arrays, so adding, removing or reordering entries can recolour the
    /// rooms of known identifiers.
    /// </summary>
    private static readonly Color[] WallColors =
        [Color.FromHex("#FFF1DF"), Color.FromHex("#DDF2E3"), Color.FromHex("#FCE1DC"), Color.FromHex("#DCEBFA"),
         Color.FromHex("#FFEFC4"), Color.FromHex("#ECE2F8")];
    private static readonly Color[] FloorColors =
        [Color.FromHex("#D9A46B"), Color.FromHex("#E3B985"), Color.FromHex("#C08A5C"), Color.FromHex("#D8C3A5")];
    private static readonly Color[] SofaColors =
        [Color.FromHex("#FF7F6E"), Color.FromHex("#45C2B8"), Color.FromHex("#B49AE6"), Color.FromHex("#F2B84B"),
         Color.FromHex("#8CC59A"), Color.FromHex("#6F8FD8")];
    private static readonly Color[] AccentColors =
        [Color.FromHex("#FFCF5A"), Color.FromHex("#FF9CC7"), Color.FromHex("#45C2B8"), Color.FromHex("#FF7F6E"),
         Color.FromHex("#B49AE6"), Color.FromHex("#7FD3E6"), Color.FromHex("#FFF6E6")];
    private static readonly Color[] WoodColors =
        [Color.FromHex("#C88B5A"), Color.FromHex("#E0B283"), Color.FromHex("#F5EEE4"), Color.FromHex("#9E6B45")];

    private static readonly Color Trim = Color.FromHex("#FFFBF4");
    private static readonly Color Leaf = Color.FromHex("#4FB36A");
    private static readonly Color LeafLight = Color.FromHex("#7CD37E");
    private static readonly Color Terracotta = Color.FromHex("#E08A5E");
    private static readonly Color Sky = Color.FromHex("#BFE6FF");
    private static readonly Color LampGlowColor = Color.FromHex("#FFE9B8");
    private static readonly Color Shadow = new(0.12f, 0.08f, 0.1f, 0.45f);

    private readonly List<RoomPiece> mPieces = [];
    private readonly List<RoomSurface> mSurfaces = [];
    private readonly RoomRandom mRandom;

    private RoomLayout(string deviceId)
    {
        DeviceId = deviceId;
        // The prefix is part of the seed text, so changing it changes the room an identifier gets.
        mRandom = RoomRandom.FromText("room:" + deviceId);
        Generate();
    }

    public string DeviceId { get; }

    /// <summary>Inside of the walls: x from Min.X to Max.X, z from Min.Y to Max.Y.</summary>
    public Vector2 FloorMin { get; private set; }

    public Vector2 FloorMax { get; private set; }

    public float CeilingHeight { get; private set; }

    public Color WallColor { get; private set; }

    public Color FloorColor { get; private set; }

    /// <summary>Where the lamp shade glows; walls and floor are warmer near it.</summary>
    public Vector3 LampPosition { get; private set; }

    public Color LampGlow => LampGlowColor;

    /// <summary>Direction the window light travels.</summary>
    public Vector3 LightDirection { get; private set; }

    public Color LightColor { get; private set; }

    public float TableHeight { get; private set; }

    public float SeatHeight { get; private set; }

    public IReadOnlyList<RoomPiece> Pieces => mPieces;

    /// <summary>Floor first, then the table top, then the sofa seat: the order detection finds them.</summary>
    public IReadOnlyList<RoomSurface> Surfaces => mSurfaces;

    /// <summary>
    /// Each call generates a new layout and nothing is cached, so keep the instance instead of
    /// asking again.
    /// </summary>
    public static RoomLayout ForDevice(string deviceId)
    {
        ArgumentNullException.ThrowIfNull(deviceId);
        return new RoomLayout(deviceId);
    }

    private void Generate()
    {
        var r = mRandom;
        // The device starts at x = 0. In the tightest case, width 3.4 with a shift of 0.35, the
        // nearer side wall is still 1.35 m away.
        var width = r.Range(3.4f, 4.4f);
        // Z of the far wall. The near wall lies 4.8 to 5.6 before it, but never closer than z =
        // -1: far = 4.4 with a depth of 4.8 would give -0.4 and becomes -1.
        var far = r.Range(3.8f, 4.4f);
        var shift = r.Range(-0.35f, 0.35f);
        // At least a metre of room behind the device's starting place.
        FloorMin = new Vector2(shift - (width / 2), MathF.Min(far - r.Range(4.8f, 5.6f), -1f));
        FloorMax = new Vector2(shift + (width / 2), far);
        CeilingHeight = r.Range(2.5f, 2.8f);
        WallColor = r.Pick(WallColors);
        FloorColor = r.Pick(FloorColors);
        LightColor = Color.Lerp(Color.FromHex("#FFF4E0"), Color.FromHex("#FFE2C2"), r.Next());

        // The sofa and the lamp go to one side of the middle, the table and the window to the other.
        var side = r.Chance(0.5f) ? 1f : -1f;
        // The order matters: Table needs the sofa's front edge, and Rug, Lamp and Pictures need
        // its position. A side of 1 means +X, which is left seen from the start.
        var sofa = Sofa(side);
        var table = Table(-side, sofa.Front);
        Rug(sofa, table);
        Lamp(sofa, side);
        Window(-side);
        Pictures(sofa);
        Shelf(side);
        Plant(-side);
        Door(side);
        SideWallPicture(-side);
        Baseboards();

        // Daylight from a window behind the device's starting place, falling on what it looks at.
        LightDirection = Vector3.Normalize(new Vector3(side * r.Range(0.2f, 0.5f), -r.Range(0.55f, 0.8f), r.Range(0.35f, 0.6f)));

        // Keeps the floor outline 5 cm inside the walls; its seed point lies 1.2 m ahead of the
        // start.
        var inset = new Vector2(0.05f);
        mSurfaces.Insert(0, new RoomSurface("Floor", 0f, Subdivide(Rectangle(FloorMin + inset, FloorMax - inset), 0.4f),
            new Vector2(Math.Clamp(0f, FloorMin.X + 0.5f, FloorMax.X - 0.5f), 1.2f), r.Range(0.3f, 0.6f)));
        // Sofa runs before Table, so without this sort the seat would come before the table top.
        // The delay ranges do not overlap (0.3 to 0.6, 1.1 to 1.5, 2.0 to 2.5), so the order is
        // the same for every seed and the unstable sort meets no ties.
        mSurfaces.Sort(static (a, b) => a.DiscoverAfter.CompareTo(b.DiscoverAfter));
    }

    /// <summary>
    /// Places the sofa with its back to the far wall and its front towards the device. Front in the
    /// result is the Z of the front edge, which Table uses to keep its distance.
    /// </summary>
    private (float X, float Z, float Width, float Depth, float Front) Sofa(float side)
    {
        var r = mRandom;
        var width = r.Range(1.7f, 2.2f);
        var depth = r.Range(0.82f, 0.95f);
        SeatHeight = r.Range(0.42f, 0.47f);
        // The half-metre margins leave room for the lamp. Math.Clamp throws when its lower limit
        // exceeds the upper one, and the narrowest room (3.4) with the widest sofa (2.2) leaves
        // only 0.2 between them, so check this before changing either range.
        var x = Math.Clamp(side * r.Range(0.1f, 0.4f), FloorMin.X + (width / 2) + 0.5f, FloorMax.X - (width / 2) - 0.5f);
        var z = FloorMax.Y - (depth / 2) - 0.06f;
        var color = r.Pick(SofaColors);
        var darker = color * 0.82f;
        const float arm = 0.2f, back = 0.24f, cushion = 0.13f, legs = 0.1f;
        // Heights stack up from the floor: with a seat at 0.45 the legs end at 0.10, the base at
        // 0.32 and the cushions at 0.45. The cushion tops therefore match the height of the
        // detected surface.
        var baseTop = SeatHeight - cushion;
        Add("Sofa Base", RoomShape.Box, new Vector3(x, (legs + baseTop) / 2, z), new Vector3(width, baseTop - legs, depth), darker, 0.04f);
        foreach (var end in new[] { -1f, 1f })
        {
            Add("Sofa Arm", RoomShape.Box, new Vector3(x + (end * ((width / 2) - (arm / 2))), (legs + SeatHeight + 0.2f) / 2, z),
                new Vector3(arm, SeatHeight + 0.2f - legs, depth), color, 0.08f);
            foreach (var across in new[] { -1f, 1f })
            {
                Add("Sofa Leg", RoomShape.Cylinder, new Vector3(x + (end * ((width / 2) - 0.1f)), legs / 2, z + (across * ((depth / 2) - 0.1f))),
                    new Vector3(0.06f, legs, 0.06f), r.Pick(WoodColors));
            }
        }
        var inner = width - (2 * arm);
        Add("Sofa Back", RoomShape.Box, new Vector3(x, baseTop + 0.24f, z + (depth / 2) - (back / 2)), new Vector3(inner, 0.5f, back), color, 0.08f);
        // The space between the arms is 1.3 to 1.8 wide. At 1.6 it takes three cushions, centred
        // at x - 0.53, x and x + 0.53; at 1.5 or less it takes two.
        var seats = inner > 1.5f ? 3 : 2;
        var seatDepth = depth - back;
        var seatZ = z - (depth / 2) + (seatDepth / 2);
        for (var i = 0; i < seats; i++)
        {
            var cx = x - (inner / 2) + ((i + 0.5f) * inner / seats);
            Add("Seat Cushion", RoomShape.Box, new Vector3(cx, SeatHeight - (cushion / 2), seatZ), new Vector3((inner / seats) - 0.02f, cushion, seatDepth),
                color, 0.05f);
        }
        foreach (var end in new[] { -1f, 1f })
        {
            Add("Throw Cushion", RoomShape.Box, new Vector3(x + (end * ((inner / 2) - 0.25f)), SeatHeight + 0.17f, z + (depth / 2) - back - 0.08f),
                new Vector3(0.38f, 0.34f, 0.13f), r.Pick(AccentColors), -end * r.Range(8f, 20f), 0.06f);
        }
        Add("Sofa Shadow", RoomShape.ContactShadow, new Vector3(x, CONTACT_SHADOW_LIFT, z), new Vector3(width + 0.3f, 0.01f, depth + 0.3f), Shadow);
        var seatInset = 0.03f;
        // The outline leaves out the arms and the back and stays 3 cm inside the seat. Its delay
        // range must stay above the table's to keep the order of Surfaces.
        AddSurface("Sofa Seat", SeatHeight,
            Rectangle(new Vector2(x - (inner / 2) + seatInset, z - (depth / 2) + seatInset), new Vector2(x + (inner / 2) - seatInset, z - (depth / 2) + seatDepth - seatInset)),
            new Vector2(x, seatZ), mRandom.Range(2.0f, 2.5f));
        return (x, z, width, depth, z - (depth / 2));
    }

    private (float X, float Z, float Radius) Table(float side, float sofaFront)
    {
        var r = mRandom;
        TableHeight = r.Range(0.68f, 0.74f);
        var wood = r.Pick(WoodColors);
        var round = r.Chance(0.5f);
        // Half sizes, measured from the centre. A round table takes one draw for both axes, a
        // rectangular one takes two.
        var half = round ? new Vector2(r.Range(0.38f, 0.48f)) : new Vector2(r.Range(0.45f, 0.6f), r.Range(0.32f, 0.4f));
        var x = side * r.Range(0.25f, 0.5f);
        // Keeps at least 0.4 between the table and the sofa. With the sofa's front at 2.79 and a
        // half depth of 0.48 the limit is 1.91, so a draw of 2.1 becomes 1.91.
        var z = Math.Min(r.Range(1.7f, 2.1f), sofaFront - half.Y - 0.4f);
        const float top = 0.05f;
        IReadOnlyList<Vector2> outline;
        if (round)
        {
            // The centre sits half a thickness below TableHeight, so the upper face lies exactly
            // at the height given to AddSurface.
            Add("Table Top", RoomShape.Cylinder, new Vector3(x, TableHeight - (top / 2), z), new Vector3(half.X * 2, top, half.X * 2), wood);
            Add("Table Stem", RoomShape.Cylinder, new Vector3(x, TableHeight / 2, z), new Vector3(0.09f, TableHeight - top, 0.09f), wood * 0.85f);
            Add("Table Foot", RoomShape.Cylinder, new Vector3(x, 0.02f, z), new Vector3(0.5f, 0.04f, 0.5f), wood * 0.85f);
            outline = Circle(new Vector2(x, z), half.X - 0.02f, 20);
        }
        else
        {
            Add("Table Top", RoomShape.Box, new Vector3(x, TableHeight - (top / 2), z), new Vector3(half.X * 2, top, half.Y * 2), wood, 0.02f);
            foreach (var (lx, lz) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                Add("Table Leg", RoomShape.Box, new Vector3(x + (lx * (half.X - 0.07f)), (TableHeight - top) / 2, z + (lz * (half.Y - 0.07f))),
                    new Vector3(0.06f, TableHeight - top, 0.06f), wood * 0.85f, 0.02f);
            }
            outline = Subdivide(Rectangle(new Vector2(x, z) - half + new Vector2(0.02f), new Vector2(x, z) + half - new Vector2(0.02f)), 0.25f);
        }
        Add("Table Shadow", RoomShape.ContactShadow, new Vector3(x, CONTACT_SHADOW_LIFT, z), new Vector3((half.X * 2) + 0.3f, 0.01f, (half.Y * 2) + 0.3f), Shadow);

        // A vase of flowers and a mug on the table top.
        var vase = r.Pick(AccentColors);
        var vx = x + (r.Range(-0.4f, 0.4f) * half.X);
        var vz = z + (r.Range(0f, 0.4f) * half.Y);
        Add("Vase", RoomShape.Cylinder, new Vector3(vx, TableHeight + 0.1f, vz), new Vector3(0.12f, 0.2f, 0.12f), vase);
        for (var i = 0; i < 3; i++)
        {
            // Steps of 2.1 radians, about 120 degrees, spread the three flowers around the vase.
            var (sin, cos) = MathF.SinCos(i * 2.1f);
            Add("Flower", RoomShape.Sphere, new Vector3(vx + (0.05f * sin), TableHeight + 0.27f + (0.03f * i), vz + (0.05f * cos)),
                new Vector3(0.09f), r.Pick(AccentColors));
        }
        // Goes to the other side of the centre in X and to the near half in Z. Even when the X
        // values are equal, vase and mug are at least 0.112 apart in Z, more than their radii of
        // 0.06 and 0.04 together, so they do not overlap.
        Add("Mug", RoomShape.Cylinder, new Vector3(x - (vx - x) * 0.8f, TableHeight + 0.05f, z - (half.Y * 0.35f)), new Vector3(0.08f, 0.1f, 0.08f),
            r.Pick(AccentColors));
        AddSurface("Table Top", TableHeight, outline, new Vector2(x, z), r.Range(1.1f, 1.5f));
        return (x, z, MathF.Max(half.X, half.Y));
    }

    private void Rug((float X, float Z, float Width, float Depth, float Front) sofa, (float X, float Z, float Radius) table)
    {
        var r = mRandom;
        var centre = new Vector3((sofa.X + table.X) / 2, 0f, ((sofa.Front + table.Z) / 2) - 0.1f);
        var size = new Vector2(r.Range(1.8f, 2.4f), r.Range(1.3f, 1.7f));
        var outer = r.Pick(AccentColors);
        var inner = Color.Lerp(r.Pick(AccentColors), Color.White, 0.35f);
        // A cylinder with unequal X and Z sizes becomes an oval rug; the rounding passed below
        // then has no effect.
        var shape = r.Chance(0.5f) ? RoomShape.Cylinder : RoomShape.Box;
        Add("Rug", shape, centre + new Vector3(0, 0.006f, 0), new Vector3(size.X, 0.012f, size.Y), outer, rounding: 0.004f);
        // Its top lies at 0.015, 3 mm above the outer rug, so the two faces do not flicker. Both
        // stay below CONTACT_SHADOW_LIFT.
        Add("Rug Centre", shape, centre + new Vector3(0, 0.009f, 0), new Vector3(size.X - 0.3f, 0.012f, size.Y - 0.3f), inner, rounding: 0.004f);
    }

    private void Lamp((float X, float Z, float Width, float Depth, float Front) sofa, float side)
    {
        // Stands 0.32 beyond the sofa's end. Sofa keeps 0.5 free at the side walls, so even when
        // the clamp applies the lamp's centre stays 0.25 from the sofa, more than its foot's
        // radius of 0.16.
        var x = Math.Clamp(sofa.X + (side * ((sofa.Width / 2) + 0.32f)), FloorMin.X + 0.25f, FloorMax.X - 0.25f);
        var z = FloorMax.Y - 0.35f;
        var height = mRandom.Range(1.4f, 1.65f);
        var metal = Color.FromHex("#5E5468");
        Add("Lamp Foot", RoomShape.Cylinder, new Vector3(x, 0.02f, z), new Vector3(0.32f, 0.04f, 0.32f), metal);
        Add("Lamp Pole", RoomShape.Cylinder, new Vector3(x, height / 2, z), new Vector3(0.035f, height, 0.035f), metal);
        var shade = Color.Lerp(LampGlowColor, mRandom.Pick(AccentColors), 0.25f);
        Add("Lamp Shade", RoomShape.Shade, new Vector3(x, height + 0.12f, z), new Vector3(0.46f, 0.32f, 0.46f), shade, glow: true);
        Add("Lamp Shadow", RoomShape.ContactShadow, new Vector3(x, CONTACT_SHADOW_LIFT, z), new Vector3(0.5f, 0.01f, 0.5f), Shadow);
        // RoomBuilder warms vertex colours around this point, so it lies inside the shade instead
        // of at the foot.
        LampPosition = new Vector3(x, height + 0.1f, z);
    }

    private void Window(float side)
    {
        var r = mRandom;
        var x = side * r.Range(0.75f, 1.0f);
        var size = new Vector2(r.Range(0.8f, 1.05f), r.Range(1.05f, 1.3f));
        var y = 0.95f + (size.Y / 2);
        var wall = FloorMax.Y;
        // The parts step out from the wall so that each shows in front of the one before: the
        // frame reaches 4 cm, the pane 5 cm and the bars 6.5 cm.
        Add("Window Frame", RoomShape.Box, new Vector3(x, y, wall - 0.02f), new Vector3(size.X + 0.12f, size.Y + 0.12f, 0.04f), Trim, rounding: 0.015f);
        Add("Window Pane", RoomShape.Box, new Vector3(x, y, wall - 0.045f), new Vector3(size.X, size.Y, 0.01f), Sky, glow: true);
        Add("Window Bar", RoomShape.Box, new Vector3(x, y, wall - 0.055f), new Vector3(0.04f, size.Y, 0.02f), Trim);
        Add("Window Bar", RoomShape.Box, new Vector3(x, y, wall - 0.055f), new Vector3(size.X, 0.04f, 0.02f), Trim);
        Add("Window Sill", RoomShape.Box, new Vector3(x, y - (size.Y / 2) - 0.07f, wall - 0.08f), new Vector3(size.X + 0.25f, 0.04f, 0.16f), Trim, rounding: 0.015f);
        var curtain = r.Pick(AccentColors);
        foreach (var end in new[] { -1f, 1f })
        {
            Add("Curtain", RoomShape.Box, new Vector3(x + (end * ((size.X / 2) + 0.12f)), y + 0.05f, wall - 0.09f),
                new Vector3(0.26f, size.Y + 0.45f, 0.06f), curtain, rounding: 0.03f);
        }
    }

    private void Pictures((float X, float Z, float Width, float Depth, float Front) sofa)
    {
        var r = mRandom;
        var count = 1 + (int)(r.NextULong() % 2);
        for (var i = 0; i < count; i++)
        {
            var size = new Vector2(r.Range(0.3f, 0.5f), r.Range(0.3f, 0.45f));
            // Centres the group on the sofa: one picture gets offset 0, two get -0.3 and 0.3.
            // Frames are at most 0.5 wide, so a pair keeps a gap of at least 0.1. The last term
            // moves the group towards the sofa's side of the room.
            var x = sofa.X + ((i - ((count - 1) / 2f)) * 0.6f) + (MathF.Sign(sofa.X) * 0.15f);
            var y = r.Range(1.35f, 1.55f);
            Add("Picture Frame", RoomShape.Box, new Vector3(x, y, FloorMax.Y - 0.02f), new Vector3(size.X, size.Y, 0.03f), r.Pick(WoodColors), rounding: 0.01f);
            Add("Picture", RoomShape.Box, new Vector3(x, y, FloorMax.Y - 0.04f), new Vector3(size.X - 0.08f, size.Y - 0.08f, 0.01f), r.Pick(AccentColors));
        }
    }

    private void Shelf(float side)
    {
        var r = mRandom;
        var wood = r.Pick(WoodColors);
        var height = r.Range(1.5f, 1.9f);
        var width = r.Range(0.8f, 1.1f);
        const float depth = 0.32f;
        var x = side > 0 ? FloorMax.X - (depth / 2) : FloorMin.X + (depth / 2);
        var z = r.Range(0.4f, 1.6f);
        Add("Shelf Side", RoomShape.Box, new Vector3(x, height / 2, z - (width / 2)), new Vector3(depth, height, 0.04f), wood, rounding: 0.01f);
        Add("Shelf Side", RoomShape.Box, new Vector3(x, height / 2, z + (width / 2)), new Vector3(depth, height, 0.04f), wood, rounding: 0.01f);
        var boards = 4;
        for (var i = 0; i < boards; i++)
        {
            // Spreads the boards evenly: a height of 1.6 gives 0.05, 0.55, 1.05 and 1.55. The loop
            // leaves before placing books on the top one.
            var y = 0.05f + (i * (height - 0.1f) / (boards - 1));
            Add("Shelf Board", RoomShape.Box, new Vector3(x, y, z), new Vector3(depth, 0.03f, width), wood, rounding: 0.01f);
            if (i == boards - 1)
                break;
            var at = z - (width / 2) + 0.06f;
            // A book is at most 0.08 thick, so one that starts before this limit ends before the
            // inner face of the side, 0.02 from its centre line. Each pass advances by at least
            // 0.045, so the loop ends, but the number of draws varies with the width.
            while (at < z + (width / 2) - 0.1f)
            {
                var thick = r.Range(0.04f, 0.08f);
                var tall = r.Range(0.18f, 0.3f);
                Add("Book", RoomShape.Box, new Vector3(x, y + 0.015f + (tall / 2), at + (thick / 2)), new Vector3(depth - 0.08f, tall, thick),
                    r.Pick(AccentColors) * r.Range(0.8f, 1f), rounding: 0.01f);
                at += thick + r.Range(0.005f, 0.06f);
            }
        }
        Add("Shelf Shadow", RoomShape.ContactShadow, new Vector3(x, CONTACT_SHADOW_LIFT, z), new Vector3(depth + 0.25f, 0.01f, width + 0.25f), Shadow);
    }

    private void Plant(float side)
    {
        var r = mRandom;
        // Generate passes the side opposite the sofa, so the plant takes the far corner that the
        // lamp leaves free.
        var x = side > 0 ? FloorMax.X - 0.35f : FloorMin.X + 0.35f;
        var z = FloorMax.Y - 0.35f;
        var pot = r.Chance(0.5f) ? Terracotta : r.Pick(AccentColors);
        Add("Pot", RoomShape.Shade, new Vector3(x, 0.17f, z), new Vector3(0.34f, 0.34f, 0.34f), pot);
        var leaves = 4 + (int)(r.NextULong() % 3);
        for (var i = 0; i < leaves; i++)
        {
            // Each sphere turns 2.4 radians, about 138 degrees, and climbs 0.09, so consecutive
            // ones land on different sides of the pot's axis. Six of them have centres from 0.45
            // to 0.90.
            var (sin, cos) = MathF.SinCos(i * 2.4f);
            var lift = 0.45f + (i * 0.09f);
            Add("Leaves", RoomShape.Sphere, new Vector3(x + (0.12f * sin), lift, z + (0.12f * cos)), new Vector3(r.Range(0.25f, 0.36f)),
                i % 2 == 0 ? Leaf : LeafLight);
        }
        Add("Plant Shadow", RoomShape.ContactShadow, new Vector3(x, CONTACT_SHADOW_LIFT, z), new Vector3(0.5f, 0.01f, 0.5f), Shadow);
    }

    // On the wall behind the device's starting place.
    private void Door(float side)
    {
        var r = mRandom;
        // The frame is 1.0 wide, so a margin of 0.7 for its centre keeps it at least 0.2 from the
        // side walls.
        var x = Math.Clamp(side * r.Range(0.3f, 0.9f), FloorMin.X + 0.7f, FloorMax.X - 0.7f);
        var wall = FloorMin.Y;
        var paint = Color.Lerp(r.Pick(WoodColors), Trim, 0.3f);
        Add("Door Frame", RoomShape.Box, new Vector3(x, 1.05f, wall + 0.02f), new Vector3(1.0f, 2.1f, 0.04f), Trim, rounding: 0.015f);
        Add("Door", RoomShape.Box, new Vector3(x, 1.02f, wall + 0.045f), new Vector3(0.84f, 2.0f, 0.03f), paint, rounding: 0.015f);
        foreach (var y in new[] { 0.55f, 1.45f })
            Add("Door Panel", RoomShape.Box, new Vector3(x, y, wall + 0.065f), new Vector3(0.6f, 0.65f, 0.012f), paint * 0.92f, rounding: 0.01f);
        Add("Door Knob", RoomShape.Sphere, new Vector3(x - (side * 0.32f), 1.0f, wall + 0.09f), new Vector3(0.07f), Color.FromHex("#F2C14E"));
        Add("Coat Hook", RoomShape.Box, new Vector3(x + (side * 0.85f), 1.7f, wall + 0.03f), new Vector3(0.5f, 0.06f, 0.05f), r.Pick(WoodColors), rounding: 0.015f);
        Add("Coat", RoomShape.Box, new Vector3(x + (side * 0.78f), 1.32f, wall + 0.1f), new Vector3(0.34f, 0.7f, 0.12f), r.Pick(SofaColors), rounding: 0.06f);
    }

    private void SideWallPicture(float side)
    {
        var r = mRandom;
        var x = side > 0 ? FloorMax.X - 0.02f : FloorMin.X + 0.02f;
        var z = r.Range(0.2f, 1.6f);
        var size = new Vector2(r.Range(0.5f, 0.8f), r.Range(0.4f, 0.6f));
        // This wall runs along Z, so the picture's width goes on the Z axis and its thickness on
        // X. Generate passes the side without the shelf, so the two cannot collide.
        Add("Picture Frame", RoomShape.Box, new Vector3(x, 1.5f, z), new Vector3(0.03f, size.Y, size.X), r.Pick(WoodColors), rounding: 0.01f);
        Add("Picture", RoomShape.Box, new Vector3(x - (side * 0.02f), 1.5f, z), new Vector3(0.01f, size.Y - 0.08f, size.X - 0.08f), r.Pick(AccentColors));
        Add("Picture Sun", RoomShape.Sphere, new Vector3(x - (side * 0.03f), 1.55f, z + (size.X * 0.15f)), new Vector3(0.02f, 0.12f, 0.12f),
            Color.FromHex("#FFCF5A"));
    }

    private void Baseboards()
    {
        const float height = 0.08f, thick = 0.025f;
        // Each board is centred half its thickness inside the room, so its back lies on the wall
        // plane. Nothing is drawn at random here.
        var size = FloorMax - FloorMin;
        var middle = (FloorMin + FloorMax) / 2;
        Add("Baseboard", RoomShape.Box, new Vector3(middle.X, height / 2, FloorMax.Y - (thick / 2)), new Vector3(size.X, height, thick), Trim);
        Add("Baseboard", RoomShape.Box, new Vector3(middle.X, height / 2, FloorMin.Y + (thick / 2)), new Vector3(size.X, height, thick), Trim);
        Add("Baseboard", RoomShape.Box, new Vector3(FloorMin.X + (thick / 2), height / 2, middle.Y), new Vector3(thick, height, size.Y), Trim);
        Add("Baseboard", RoomShape.Box, new Vector3(FloorMax.X - (thick / 2), height / 2, middle.Y), new Vector3(thick, height, size.Y), Trim);
    }

    /// <summary>
    /// The position is the centre of the piece and the size its full extent, so something standing
    /// on the floor needs a Y of half its height.
    /// </summary>
    private void Add(string name, RoomShape shape, Vector3 position, Vector3 size, Color color, float yawDegrees = 0f,
        float rounding = 0f, bool glow = false) =>
        mPieces.Add(new RoomPiece(name, shape, position, size, color, yawDegrees, rounding, glow));

    private void AddSurface(string name, float height, IReadOnlyList<Vector2> outline, Vector2 seed, float discoverAfter) =>
        mSurfaces.Add(new RoomSurface(name, height, outline, seed, discoverAfter));

    private static Vector2[] Rectangle(Vector2 min, Vector2 max) =>
        // Counter-clockwise seen from above (+Y), where x grows to the left of +Z.
        [new(min.X, min.Y), new(min.X, max.Y), new(max.X, max.Y), new(max.X, min.Y)];

    private static Vector2[] Circle(Vector2 centre, float radius, int segments)
    {
        var points = new Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            // The negative angle gives the same winding as Rectangle. The first point is not
            // repeated at the end, so users must close the polygon themselves.
            var (sin, cos) = MathF.SinCos(-MathF.Tau * i / segments);
            points[i] = centre + (radius * new Vector2(cos, sin));
        }
        return points;
    }

    /// <summary>Adds points along long edges so a growing plane can bulge unevenly along them.</summary>
    private static Vector2[] Subdivide(Vector2[] polygon, float step)
    {
        var points = new List<Vector2>();
        for (var i = 0; i < polygon.Length; i++)
        {
            Vector2 a = polygon[i], b = polygon[(i + 1) % polygon.Length];
            // Rounds up so that no piece is longer than step: an edge of 1.16 with step 0.25 gives
            // 5 pieces of 0.232. The minimum of 1 makes even a zero-length edge keep its starting
            // corner.
            var pieces = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / step));
            // Stops before b, which the next edge adds as its own start, so corners are not
            // doubled.
            for (var k = 0; k < pieces; k++)
                points.Add(Vector2.Lerp(a, b, (float)k / pieces));
        }
        return [.. points];
    }
}
