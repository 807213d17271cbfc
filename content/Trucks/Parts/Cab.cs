/*
 * Builds the truck's cab from the spec held by a TruckBuilder. Build is the way in: it works out
 * the window and door lines once as an Openings value and passes that on, so that the shell,
 * doors, mirrors, wipers and interior meet along the same edges. Fixed bodywork goes into detail
 * shapers chosen by material, in truck coordinates with +y up and +z forward, while doors, flap,
 * bonnet, wipers and lamps become named parts or pieces with origins of their own. Bumper and Roof
 * also store lamp pieces in t.Lamp, and Bumper stores the lamp group and front plate in t.Rig.
 */
using System.Numerics;
using Konvoi.Content.Trucks.Geometry;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Content.Trucks.Parts;

/// <summary>
/// The cab: its shell with real window openings, the two doors on front hinges, the bonnet or grille
/// flap ("Pintu_Mesin"), bumper and front lamps, mirrors, wipers, roof fittings, and the inside
/// the driver's-seat camera looks at.
/// </summary>
internal static class Cab
{
    /// <summary>
    /// Wall thickness in metres, from the painted skin to the trim face behind it. The glass insets
    /// of 0.025 in Shell are half of it written out as numbers, so they have to change with it.
    /// </summary>
    const float Wall = 0.05f;

    /// <summary>Heights of the cab's windows, shared by the shell, the doors and the interior.</summary>
    internal readonly record struct Openings(float ScreenBottom, float ScreenTop, float DoorFront, float DoorBack, float DoorBottom, float DoorTop, float FloorY);

    /// <summary>
    /// Turns the spec's cab limits into absolute heights and z positions. Everything cut into the
    /// cab or hung on it derives from these, so a change here moves hole, glass, door and wipers
    /// together.
    /// </summary>
    public static Openings Measure(TruckBlueprint s)
    {
        // A conventional cab's screen has to clear the bonnet, so it starts 0.14 above HoodTop;
        // that is 0.96 above the cab floor line, against 0.95 for a cab-over.
        float screenBottom = s.Cab == CabStyle.CabOver ? s.CabBottomY + 0.95f : HoodTop(s) + 0.14f;
        float screenTop = s.CabRoofY - 0.2f;
        float doorFront = s.CabFrontZ - (s.Cab == CabStyle.CabOver ? 0.14f : 0.08f);
        // The door is 1.05 long where the cab allows it and shrinks in a short one. A cab 1.5 long
        // gets a door of 0.95, while any cab of 1.6 or more gets the full length.
        float doorBack = doorFront - MathF.Min(1.05f, s.CabLength - 0.55f);
        return new Openings(screenBottom, screenTop, doorFront, doorBack, s.CabBottomY + 0.02f, s.CabRoofY - 0.12f, s.CabBottomY + 0.24f);
    }

    /// <summary>Top of the bonnet where it meets the cab.</summary>
    public static float HoodTop(TruckBlueprint s) => s.CabBottomY + 0.82f;

    /// <summary>The front face of the bumper, the front of the whole truck.</summary>
    public static float BumperFront(TruckBlueprint s) => s.Cab == CabStyle.CabOver ? s.FrontZ + 0.16f : s.FrontZ + 0.26f;

    /// <summary>
    /// The parts share one Openings value, so it is measured before anything is drawn.
    /// </summary>
    public static void Build(TruckBuilder t)
    {
        var s = t.Spec;
        var o = Measure(s);
        Shell(t, o);
        Door(t, o, left: true);
        Door(t, o, left: false);
        // Either branch creates a part called Pintu_Mesin, so a truck has one engine cover under
        // that name whichever cab style it uses.
        if (s.Cab == CabStyle.CabOver) GrilleFlap(t, o);
        else Bonnet(t);
        Bumper(t);
        Mirrors(t, o);
        Wipers(t, o);
        Roof(t);
        Interior.Build(t, o);
    }

    /// <summary>
    /// Draws the fixed box of the cab as walls with holes. Each hole is a rectangle in its wall's
    /// own coordinates, measured from the corner given as the wall's origin, and the panes are
    /// separate quads set into the holes.
    /// </summary>
    static void Shell(TruckBuilder t, Openings o)
    {
        var s = t.Spec;
        var paint = t.Detail(t.CabPaint);
        var trim = t.Detail(t.Mats.Trim);
        var glass = t.Detail(t.Mats.Glass);
        float w = s.HalfWidth, yb = s.CabBottomY, yr = s.CabRoofY, zf = s.CabFrontZ, zb = s.CabBackZ;
        float height = yr - yb;
        // The side walls start at the cab's back and bottom, so zb and yb are subtracted. The hole
        // reaches down to the cab's bottom edge, slightly below the door that fills it.
        var door = new Rect(o.DoorBack - zb, 0f, o.DoorFront - o.DoorBack, o.DoorTop - yb);
        var sideOpenings = new List<Rect> { door };
        // A sleeper cab has a small window to the bunk behind the door.
        Rect? bunkWindow = s.Sleeper ? new Rect(0.18f, o.ScreenBottom - yb + 0.1f, MathF.Max(0.2f, o.DoorBack - zb - 0.4f), 0.4f) : null;
        // Added before the loop because both flanks are cut from the same list.
        if (bunkWindow.HasValue) sideOpenings.Add(bunkWindow.Value);
        foreach (float sx in new[] { -1f, 1f })
        {
            // Both sides use the same origin corner and axes; only the outward vector differs, and
            // Wall turns the faces to suit. The painted skin lands in paint and the face behind it
            // in trim.
            paint.Wall(new Vector3(sx * w, yb, zb), Vector3.UnitZ, Vector3.UnitY, s.CabLength, height, new Vector3(sx, 0, 0), sideOpenings, Wall, trim);
            if (bunkWindow is { } b) glass.Quad(
                new Vector3(sx * (w - 0.02f), yb + b.YMax, zb + b.X), new Vector3(sx * (w - 0.02f), yb + b.YMax, zb + b.XMax),
                new Vector3(sx * (w - 0.02f), yb + b.Y, zb + b.XMax), new Vector3(sx * (w - 0.02f), yb + b.Y, zb + b.X), new Vector3(sx, 0, 0));
        }

        // The front wall is measured from x = -w, so a hole starting at 0.1 and 2w - 0.2 wide
        // leaves a 0.1 post on each side.
        var screen = new Rect(0.1f, o.ScreenBottom - yb, 2f * w - 0.2f, o.ScreenTop - o.ScreenBottom);
        var front = new List<Rect> { screen };
        if (s.Cab == CabStyle.CabOver) front.Add(GrilleOpening(s, o));
        paint.Wall(new Vector3(-w, yb, zf), Vector3.UnitX, Vector3.UnitY, 2f * w, height, Vector3.UnitZ, front, Wall, trim);
        // Half the wall thickness behind the skin, which puts the pane in the middle of the
        // reveal.
        float gz = zf - 0.025f;
        glass.Quad(new Vector3(-w + 0.1f, o.ScreenTop, gz), new Vector3(w - 0.1f, o.ScreenTop, gz),
            new Vector3(w - 0.1f, o.ScreenBottom, gz), new Vector3(-w + 0.1f, o.ScreenBottom, gz), Vector3.UnitZ);
        if (s.Cab == CabStyle.Conventional)
            // The split screen's centre bar.
            paint.Box(0f, (o.ScreenBottom + o.ScreenTop) / 2f, zf - 0.02f, 0.07f, o.ScreenTop - o.ScreenBottom, 0.04f);

        // Starting at w - 0.45 with a width of 0.9 centres the window, matching the pane corners
        // at x = -0.45 and 0.45.
        var rear = new Rect(w - 0.45f, o.ScreenBottom - yb + 0.1f, 0.9f, 0.38f);
        // A sleeper cab has a closed back wall; its extra light comes from the bunk windows in the
        // flanks.
        bool rearWindow = !s.Sleeper;
        paint.Wall(new Vector3(-w, yb, zb), Vector3.UnitX, Vector3.UnitY, 2f * w, height, -Vector3.UnitZ, rearWindow ? [rear] : null, Wall, trim);
        if (rearWindow) glass.Quad(new Vector3(-0.45f, yb + rear.YMax, zb + 0.025f), new Vector3(0.45f, yb + rear.YMax, zb + 0.025f),
            new Vector3(0.45f, yb + rear.Y, zb + 0.025f), new Vector3(-0.45f, yb + rear.Y, zb + 0.025f), -Vector3.UnitZ);

        // The same Wall call laid flat: u runs across and v runs forward, so the trim face 0.05
        // below becomes the ceiling.
        paint.Wall(new Vector3(-w, yr, zb), Vector3.UnitX, Vector3.UnitZ, 2f * w, s.CabLength, Vector3.UnitY, null, Wall, trim);
        t.Detail(t.ChassisPaint).Quad(new Vector3(-w, yb, zb), new Vector3(w, yb, zb), new Vector3(w, yb, zf), new Vector3(-w, yb, zf), -Vector3.UnitY);

        // Rounded corner posts and roof edges soften the box.
        foreach (float sx in new[] { -1f, 1f })
        {
            // The post's centre is 0.02 inside both walls and its radius is 0.06, so it stands
            // 0.04 proud of each and covers the sharp corner.
            paint.Cylinder(new Vector3(sx * (w - 0.02f), (yb + yr) / 2f, zf - 0.02f), 0.06f, height, 10);
            paint.Cylinder(new Vector3(sx * (w - 0.02f), (yb + yr) / 2f, zb + 0.02f), 0.06f, height, 10);
            paint.CylinderZ(new Vector3(sx * (w - 0.02f), yr - 0.02f, (zf + zb) / 2f), 0.06f, s.CabLength, 10);
        }
        paint.CylinderX(new Vector3(0f, yr - 0.02f, zf - 0.02f), 0.06f, 2f * w, 10);
        // A painted band round the cab under the windows, and the step wells.
        var band = t.Detail(t.Accent == t.Mats.Chrome ? t.Mats.Chrome : t.Accent);
        // The strip is 0.01 deep and centred 0.003 ahead of the front wall, so its back is buried
        // and its face stands clear of the paint instead of flickering against it.
        band.Box(0f, o.ScreenBottom - 0.16f, zf + 0.003f, 2f * w - 0.3f, 0.05f, 0.01f);
        // The stripe runs on behind the door; the door carries its own piece of it.
        if (s.Stripe && o.DoorBack - zb > 0.1f)
            foreach (float sx in new[] { -1f, 1f })
                band.Box(sx * (w + 0.004f), StripeY(o), (o.DoorBack + zb) / 2f + 0.02f, 0.006f, 0.16f, o.DoorBack - zb - 0.06f);
        Steps(t, o);
    }

    /// <summary>
    /// Centre height of the side stripe in truck coordinates. Shell uses it as it is and Door
    /// subtracts the hinge height, which keeps the two pieces in line.
    /// </summary>
    static float StripeY(Openings o) => o.ScreenBottom - 0.3f;

    /// <summary>
    /// The hole in front-wall coordinates, centred because it starts 0.85 left of the middle and is
    /// 1.7 wide. With a cab-over's screen 0.95 above the cab bottom it is 0.55 high, from 0.25 to
    /// 0.80, leaving 0.15 of wall under the glass. Shell cuts it and GrilleFlap fills it, so both
    /// must call this.
    /// </summary>
    static Rect GrilleOpening(TruckBlueprint s, Openings o) =>
        new(s.HalfWidth - 0.85f, 0.25f, 1.7f, o.ScreenBottom - s.CabBottomY - 0.4f);

    static void Steps(TruckBuilder t, Openings o)
    {
        var s = t.Spec;
        var steps = t.Detail(t.Mats.Plastic);
        float w = s.HalfWidth;
        float front, back;
        if (s.Cab == CabStyle.CabOver)
        {
            front = s.CabFrontZ - 0.1f;
            // A cab-over's step sits ahead of the front wheel. It is at most 0.5 long and stops
            // 0.08 short of the tyre: with the cab front at 3.0, the axle at 1.9 and a radius of
            // 0.5, it runs from 2.9 back to 2.48.
            back = MathF.Max(s.FrontAxleZ + s.WheelRadius + 0.08f, front - 0.5f);
        }
        else
        {
            front = o.DoorFront - 0.05f;
            back = o.DoorBack + 0.1f;
        }
        // Too little room for a foot. Returning here also leaves out the wheel arches, which are
        // drawn in the loop below.
        if (front - back < 0.2f) return;
        foreach (float sx in new[] { -1f, 1f })
        {
            steps.Box(sx * (w - 0.16f), 0.5f, (front + back) / 2f, 0.32f, 0.04f, front - back);
            steps.Box(sx * (w - 0.14f), s.CabBottomY - 0.3f, (front + back) / 2f, 0.28f, 0.04f, front - back);
            // The hanger at the back edge spans from the lower step at 0.5 up to the cab's bottom,
            // so its height relies on CabBottomY being above 0.5.
            steps.Box(sx * (w - 0.3f), (0.5f + s.CabBottomY) / 2f, back, 0.04f, s.CabBottomY - 0.5f, 0.04f);
            if (s.Cab == CabStyle.CabOver)
                // A plastic wheel arch under the cab.
                Chassis.Fender(t.Detail(t.Mats.Plastic), new Vector3(sx * (w - 0.2f), s.WheelRadius, s.FrontAxleZ), s.WheelRadius + 0.07f, 0.42f, 185f, 355f);
        }
    }

    /// <summary>A cab door hung on its front edge; it swings outward about its own up axis.</summary>
    static void Door(TruckBuilder t, Openings o, bool left)
    {
        // The hinge part is the origin for all the pieces below: z runs from 0 at the hinge to
        // -length at the lock side, y starts at the door's bottom edge, and -sx points into the
        // cab.
        var s = t.Spec;
        float sx = left ? -1f : 1f;
        // The 0.012 is split into gaps of 0.006 at front and back, since the hinge itself sits
        // 0.006 behind the opening's edge. The height is treated the same way.
        float length = o.DoorFront - o.DoorBack - 0.012f;
        float height = o.DoorTop - o.DoorBottom - 0.012f;
        var hinge = t.Part(left ? "Pintu_Kiri" : "Pintu_Kanan", null, new Vector3(sx * (s.HalfWidth + 0.003f), o.DoorBottom + 0.006f, o.DoorFront - 0.006f));
        // Converts the window line from truck height to door height. On a cab-over that is 0.95 -
        // 0.06 - 0.026 = 0.864 above the door's lower edge.
        float windowBottom = o.ScreenBottom - 0.06f - hinge.Transform.LocalPosition.Y;
        var window = new Rect(0.08f, windowBottom, length - 0.16f, height - windowBottom - 0.08f);
        var outward = new Vector3(sx, 0, 0);
        // Collects the door's inside face while the painted panel is drawn, so that it can be
        // given the trim material. The panel's callback has to run before the trim's, or there is
        // nothing to append.
        var inner = new Shaper();
        t.Draw(t.Part(hinge.Name + "_Panel", hinge.Transform), t.CabPaint,
            m => m.Wall(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, length, height, outward, [window], Wall, inner));
        t.Draw(t.Part(hinge.Name + "_Trim", hinge.Transform), t.Mats.Trim, m =>
        {
            m.Append(inner.ToMesh("inner"));
            // Armrest and pull handle inside.
            m.Box(-sx * 0.08f, windowBottom - 0.25f, -length * 0.55f, 0.07f, 0.06f, 0.45f);
        });
        t.Draw(t.Part(hinge.Name + "_Glass", hinge.Transform), t.Mats.Glass, m =>
        {
            // Half a wall thickness inwards from the skin, whichever side the door is on.
            float x = -sx * Wall * 0.5f;
            m.Quad(new Vector3(x, window.YMax, -window.X), new Vector3(x, window.YMax, -window.XMax),
                new Vector3(x, window.Y, -window.XMax), new Vector3(x, window.Y, -window.X), outward);
        });
        if (s.Stripe)
            t.Draw(t.Part(hinge.Name + "_Stripe", hinge.Transform), t.Accent, m =>
                m.Box(sx * 0.004f, StripeY(o) - hinge.Transform.LocalPosition.Y, -length / 2f, 0.006f, 0.16f, length - 0.02f));
        t.Draw(t.Part(hinge.Name + "_Handle", hinge.Transform), t.Mats.Chrome, m =>
        {
            // The handle lies at the far end from the hinge, from 0.07 to 0.25 ahead of the door's
            // rear edge.
            m.Box(sx * 0.012f, windowBottom - 0.12f, -length + 0.16f, 0.025f, 0.04f, 0.18f);
            m.Box(sx * 0.006f, 0.25f, -length * 0.5f, 0.012f, 0.03f, length - 0.2f);
        });
    }

    /// <summary>The grille of a cab-over cab, hinged along its bottom edge so it folds down for a look at the engine.</summary>
    static void GrilleFlap(TruckBuilder t, Openings o)
    {
        var s = t.Spec;
        var hole = GrilleOpening(s, o);
        float zf = s.CabFrontZ;
        // The hole's Y values count from the cab's bottom, so adding CabBottomY gives truck
        // heights.
        float bottom = s.CabBottomY + hole.Y, top = s.CabBottomY + hole.YMax;
        // Behind the opening: the radiator, dark, so an open flap shows something.
        t.Detail(t.Mats.Chassis).Box(0f, (bottom + top) / 2f, zf - 0.12f, hole.Width, hole.Height, 0.05f);
        var flap = t.Part("Pintu_Mesin", null, new Vector3(0f, bottom + 0.005f, zf + 0.01f));
        // With the flap's origin raised 0.005, taking 0.01 off the size leaves a gap of 0.005 all
        // round, so the flap clears the opening's edge.
        float h = hole.Height - 0.01f, w = hole.Width - 0.01f;
        t.Draw(t.Part("Pintu_Mesin_Frame", flap.Transform), t.Accent, m =>
        {
            m.Box(0f, h - 0.03f, 0f, w, 0.06f, 0.04f).Box(0f, 0.03f, 0f, w, 0.06f, 0.04f);
            m.Box(-w / 2f + 0.03f, h / 2f, 0f, 0.06f, h, 0.04f).Box(w / 2f - 0.03f, h / 2f, 0f, 0.06f, h, 0.04f);
        });
        t.Draw(t.Part("Pintu_Mesin_Slats", flap.Transform), s.Grille == GrilleStyle.Bars ? t.Mats.Chrome : t.Mats.Plastic, m =>
        {
            // Bars run upright, the default slats run across, and Mesh crosses both over a thin
            // backing sheet. The loops stop 0.07 short of the frame; a flap 0.54 high gets default
            // slats at 0.09, 0.16 and so on up to 0.44.
            switch (s.Grille)
            {
                case GrilleStyle.Mesh:
                    m.Box(0f, h / 2f, -0.02f, w - 0.1f, h - 0.1f, 0.01f);
                    for (float y = 0.1f; y < h - 0.07f; y += 0.05f) m.Box(0f, y, -0.005f, w - 0.1f, 0.012f, 0.02f);
                    for (float x = -w / 2f + 0.1f; x < w / 2f - 0.07f; x += 0.05f) m.Box(x, h / 2f, -0.005f, 0.012f, h - 0.1f, 0.02f);
                    break;
                case GrilleStyle.Bars:
                    for (float x = -w / 2f + 0.1f; x < w / 2f - 0.07f; x += 0.08f) m.Box(x, h / 2f, -0.005f, 0.03f, h - 0.1f, 0.03f);
                    break;
                default:
                    for (float y = 0.09f; y < h - 0.07f; y += 0.07f) m.Box(0f, y, -0.005f, w - 0.1f, 0.035f, 0.03f);
                    break;
            }
        });
        if (s.Grille == GrilleStyle.Bars)
            t.Detail(t.Mats.Plastic).Box(0f, (bottom + top) / 2f, zf - 0.04f, hole.Width, hole.Height, 0.02f);
        t.Draw(t.Part("Pintu_Mesin_Badge", flap.Transform), t.Mats.Chrome, m => m.Box(0f, h / 2f, 0.025f, 0.36f, 0.08f, 0.02f));
    }

    /// <summary>The bonnet of a conventional truck with its wings and grille, hinged at the front so it tilts forward.</summary>
    static void Bonnet(TruckBuilder t)
    {
        var s = t.Spec;
        float zf = s.CabFrontZ, front = s.FrontZ, top = HoodTop(s), low = s.FrameTopY + 0.05f;
        // The low front edge is the turning point. It is also the origin that the body and grille
        // meshes must be built around.
        var pivot = new Vector3(0f, low, front);
        // Under the bonnet: the engine block.
        t.Detail(t.Mats.Chassis).Box(0f, (low + top) / 2f - 0.1f, (zf + front) / 2f, 0.8f, top - low - 0.3f, s.HoodLength * 0.6f);
        var hood = t.Part("Pintu_Mesin", null, pivot);
        t.Draw(t.Part("Pintu_Mesin_Body", hood.Transform), t.CabPaint, m =>
        {
            // Shifting by -pivot lets the shapes below be written in truck coordinates and still
            // end up relative to the hinge.
            using (m.At(-pivot))
            {
                float rearW = 1.0f, frontW = 0.9f;
                // Block needs the four rear corners first, then the four front ones in the same
                // order round. The front end is 0.1 narrower on each side and 0.2 lower, which
                // gives the bonnet its slope.
                m.Block([
                    new(-rearW, low, zf + 0.02f), new(rearW, low, zf + 0.02f), new(rearW, top, zf + 0.02f), new(-rearW, top, zf + 0.02f),
                    new(-frontW, low, front - 0.1f), new(frontW, low, front - 0.1f), new(frontW, top - 0.2f, front - 0.1f), new(-frontW, top - 0.2f, front - 0.1f),
                ]);
                foreach (float sx in new[] { -1f, 1f })
                {
                    var axle = new Vector3(sx * (s.HalfWidth - 0.2f), s.WheelRadius, s.FrontAxleZ);
                    // The wings are drawn into the bonnet's mesh, so they tilt with it and uncover
                    // the wheels.
                    Chassis.Fender(m, axle, s.WheelRadius + 0.1f, 0.46f, 180f, 360f);
                    // The wing's flat top running back to the cab step.
                    m.Span(new Vector3(sx * 0.9f, s.WheelRadius * 2f + 0.06f, s.FrontAxleZ - 0.08f), new Vector3(sx * (s.HalfWidth - 0.02f), s.WheelRadius * 2f + 0.1f, s.FrontAxleZ + 0.08f));
                }
            }
        });
        t.Draw(t.Part("Pintu_Mesin_Grille", hood.Transform), t.Accent, m =>
        {
            using (m.At(-pivot))
            {
                // The top bar reaches 0.04 above gt, to top - 0.22, which keeps it just under the
                // bonnet's lowered front edge at top - 0.2.
                float gb = low + 0.1f, gt = top - 0.26f, gz = front - 0.08f;
                m.Box(0f, gt, gz, 1.5f, 0.08f, 0.06f).Box(0f, gb, gz, 1.5f, 0.08f, 0.06f);
                m.Box(-0.72f, (gb + gt) / 2f, gz, 0.08f, gt - gb, 0.06f).Box(0.72f, (gb + gt) / 2f, gz, 0.08f, gt - gb, 0.06f);
                // The limit is 0.61 and not 0.6 because x is a running sum of floats; the slack
                // keeps rounding from dropping the last of the 13 bars.
                for (float x = -0.6f; x <= 0.61f; x += 0.1f) m.Box(x, (gb + gt) / 2f, gz - 0.01f, 0.03f, gt - gb, 0.04f);
                m.Box(0f, top - 0.12f, front - 0.25f, 0.1f, 0.12f, 0.25f);
            }
        });
    }

    /// <summary>
    /// Works forward from the bumper's front face. The lamps hang from one group at lamp height, so
    /// their positions are relative to that group, not to the truck.
    /// </summary>
    static void Bumper(TruckBuilder t)
    {
        var s = t.Spec;
        float front = BumperFront(s);
        float w = s.HalfWidth;
        var bumper = t.Detail(t.Accent);
        float y0 = 0.48f, y1 = s.Cab == CabStyle.CabOver ? 1.05f : 0.98f;
        // Centred 0.13 behind the front with a depth of 0.26, so its face lies exactly at
        // BumperFront.
        bumper.Box(0f, (y0 + y1) / 2f, front - 0.13f, 2f * w + 0.02f, y1 - y0, 0.26f);
        bumper.Box(0f, y0 + 0.02f, front - 0.2f, 2f * w - 0.3f, 0.04f, 0.4f);
        var dark = t.Detail(t.Mats.Plastic);
        dark.Box(0f, y0 + 0.1f, front + 0.005f, 0.9f, 0.08f, 0.01f);
        // Lamp housings, and the fog lamps below them.
        float ly = y1 - 0.2f;
        float lx = w - 0.42f;
        foreach (float sx in new[] { -1f, 1f })
        {
            dark.Box(sx * lx, ly, front + 0.002f, 0.56f, 0.22f, 0.02f);
            t.Detail(t.Mats.Chrome).CylinderZ(new Vector3(sx * (w - 0.45f), y0 + 0.12f, front + 0.012f), 0.06f, 0.02f, 14);
        }

        var group = t.Part("LampFront", null, new Vector3(0f, ly, front + 0.014f));
        t.Rig.LampFront = group.Transform;
        t.Lamp.LampuDepan = t.Piece("LampuDepan", group.Transform, Vector3.Zero, t.Mats.LampuMati, m =>
        {
            foreach (float sx in new[] { -1f, 1f })
            {
                // Both shapes fill nearly the same width, about lx - 0.24 to lx + 0.12, which
                // leaves room for the indicator that starts at lx + 0.14.
                if (s.RoundLamps)
                    foreach (float x in new[] { lx - 0.16f, lx + 0.04f })
                        using (m.At(new Vector3(sx * x, 0f, 0.01f), Shaper.YToZ)) m.Frustum(Vector3.Zero, 0.085f, 0.07f, 0.03f, 18);
                else
                {
                    m.Box(sx * (lx - 0.06f), 0f, 0f, 0.36f, 0.17f, 0.012f);
                    m.CylinderZ(new Vector3(sx * (lx - 0.14f), 0f, 0.006f), 0.065f, 0.012f, 16);
                    m.CylinderZ(new Vector3(sx * (lx + 0.04f), 0f, 0.006f), 0.065f, 0.012f, 16);
                }
            }
        });
        t.Lamp.LampuRetingKiri = t.Piece("LampuRetingKiri", group.Transform, Vector3.Zero, t.Mats.LampuMati, m => m.Box(-(lx + 0.2f), 0f, 0f, 0.12f, 0.17f, 0.012f));
        t.Lamp.LampuRetingKanan = t.Piece("LampuRetingKanan", group.Transform, Vector3.Zero, t.Mats.LampuMati, m => m.Box(lx + 0.2f, 0f, 0f, 0.12f, 0.17f, 0.012f));
        Chassis.RetingLens(t, "RetingKiri", group.Transform, new Vector3(-(lx + 0.2f), 0f, 0.008f), Vector3.UnitZ, 0.12f, 0.17f, left: true);
        Chassis.RetingLens(t, "RetingKanan", group.Transform, new Vector3(lx + 0.2f, 0f, 0.008f), Vector3.UnitZ, 0.12f, 0.17f, left: false);
        // Side repeaters on the cab flanks belong to the same flashing group.
        float repeaterZ = s.CabFrontZ - 0.05f;
        // The repeater sits on the cab's flank, away from the bumper, so its truck position is
        // converted into the lamp group's space.
        Chassis.RetingLens(t, "RetingKiri", group.Transform, group.Transform.InverseTransformPoint(new Vector3(-(w + 0.008f), s.CabBottomY + 0.2f, repeaterZ)), -Vector3.UnitX, 0.08f, 0.05f, left: true);
        Chassis.RetingLens(t, "RetingKanan", group.Transform, group.Transform.InverseTransformPoint(new Vector3(w + 0.008f, s.CabBottomY + 0.2f, repeaterZ)), Vector3.UnitX, 0.08f, 0.05f, left: false);

        // The light pool lies 0.03 above the ground to stay clear of the road surface. The group
        // hangs at ly, so for a cab-over with ly at 0.85 this gives -0.82.
        float ground = 0.03f - ly;
        var beam = t.Piece("LampuNyalaDepan", group.Transform, Vector3.Zero, t.Mats.Beam, m => Beams(m, lx - 0.06f, ground, 14f, 3.2f, 255));
        // Both beams start hidden; their game objects are kept in t.Lamp so that they can be shown
        // later.
        beam.GameObject.SetActive(false);
        t.Lamp.LampuNyalaDepan = beam.GameObject;
        var high = t.Piece("LampuJauh", group.Transform, Vector3.Zero, t.Mats.HighBeam, m => Beams(m, lx - 0.06f, ground, 32f, 4.5f, 255));
        high.GameObject.SetActive(false);
        t.Lamp.LampuJauh = high.GameObject;

        // Strobe strip in the bumper.
        t.Lamp.StroboList = t.Piece("StroboList", null, new Vector3(0f, y0 + 0.1f, front + 0.012f), t.Mats.LampuStroboOff, m =>
        {
            foreach (float x in new[] { -0.3f, -0.1f, 0.1f, 0.3f }) m.Box(x, 0f, 0f, 0.14f, 0.05f, 0.012f);
        });
        // Strobes: a pair at each end of the bumper, the multi-pattern bar in the grille above the strip.
        foreach (float sx in new[] { -1f, 1f })
            Strobes.Add<Game.Truck.StroboDepan>(t, "StroboDepan", t.Root.Transform, new Vector3(sx * (w - 0.2f), y0 + 0.1f, front + 0.014f), Vector3.UnitZ, 0.28f, 0.07f, t.Mats.StrobeLens);
        Strobes.Add<Game.Truck.StroboRGB>(t, "StroboRGB", t.Root.Transform, new Vector3(0f, y0 + 0.2f, front + 0.014f), Vector3.UnitZ, 0.44f, 0.11f, t.Mats.StrobeLens);
        // The plate's height follows the bumper's: about 0.84 on a cab-over and 0.81 on a
        // conventional truck.
        t.Rig.PlateFront = Chassis.Plate(t, "PlateFront", new Vector3(0f, y0 + 0.1f + (y1 - y0) * 0.45f, front + 0.01f), back: false);
    }

    /// <summary>
    /// What the headlamps throw: a pool of light on the road ahead, bright near the truck and fading
    /// out by <paramref name="reach"/>, and a glow on each lamp. Both look right from the cab and from outside.
    /// </summary>
    static void Beams(Shaper m, float x, float groundY, float reach, float halfWidth, byte brightness)
    {
        const int rows = 8;
        var b = m.Builder;
        foreach (float sx in new[] { -1f, 1f })
        {
            // Triangle indices count over the whole mesh, so the second lamp's strip has to start
            // after the first lamp's vertices.
            int start = b.VertexCount;
            for (int i = 0; i <= rows; i++)
            {
                float f = (float)i / rows;
                float z = 0.6f + (reach - 0.6f) * f;
                // The square root widens the pool quickly near the truck and slowly further out.
                // Meanwhile cx draws in to 0.3 of the lamp's offset, so the two pools merge ahead.
                float w = 0.4f + (halfWidth - 0.4f) * MathF.Sqrt(f);
                float cx = sx * x * (1f - f * 0.7f);
                // The last factor dims the near edge and the power term fades the far one. At
                // brightness 255 the rows begin 51, 195, 160 and end at 0, so the cast to byte
                // stays in range.
                byte light = (byte)(brightness * MathF.Pow(1f - f, 1.6f) * MathF.Min(1f, f * 6f + 0.2f));
                b.Color = new Color32(light, light, light);
                b.Vertex(new Vector3(cx - w, groundY, z), Vector3.UnitY, new Vector2(0f, f));
                b.Vertex(new Vector3(cx + w, groundY, z), Vector3.UnitY, new Vector2(1f, f));
            }
            for (int i = 0; i < rows; i++)
            {
                int a = start + i * 2;
                // Even indices are the left edge and odd ones the right. This order is clockwise
                // from above, so the pool faces up.
                b.Triangle(a, a + 2, a + 3);
                b.Triangle(a, a + 3, a + 1);
            }
            // The last row left the builder's colour at black, so it is set back before the lamp
            // glow is drawn.
            m.Tint(brightness, brightness, brightness);
            // The quarter turn makes a disc that faces up face forward, just ahead of the lamp.
            using (m.At(new Vector3(sx * x, 0f, 0.02f), Rotations.AngleAxis(90f, Rotations.Right)))
                b.Disc(Vector3.Zero, 0.16f, 16, up: true);
        }
    }

    static void Mirrors(TruckBuilder t, Openings o)
    {
        var s = t.Spec;
        var arm = t.Detail(t.Mats.Plastic);
        var glass = t.Detail(t.Mats.MirrorGlass);
        float z = s.CabFrontZ - 0.06f;
        foreach (float sx in new[] { -1f, 1f })
        {
            float x0 = sx * (s.HalfWidth + 0.02f);
            float x1 = sx * (s.HalfWidth + 0.32f);
            float y = o.ScreenBottom + 0.05f;
            arm.Rod(new Vector3(x0, y, z), new Vector3(x1, y, z + 0.02f), 0.018f);
            arm.Rod(new Vector3(x0, o.ScreenTop - 0.05f, z), new Vector3(x1, o.ScreenTop - 0.05f, z + 0.02f), 0.018f);
            arm.Box(x1, (y + o.ScreenTop) / 2f - 0.1f, z + 0.03f, 0.24f, 0.42f, 0.06f);
            arm.Box(x1, y - 0.15f, z + 0.03f, 0.2f, 0.18f, 0.06f);
            // The housing's rear face is at z, and the glass lies against it on that side, facing
            // back towards the driver.
            glass.Box(x1, (y + o.ScreenTop) / 2f - 0.1f, z - 0.005f, 0.2f, 0.38f, 0.01f);
            glass.Box(x1, y - 0.15f, z - 0.005f, 0.16f, 0.14f, 0.01f);
        }
    }

    /// <summary>The wiper group: two arms resting along the bottom of the screen, and the wiper sound's object.</summary>
    static void Wipers(TruckBuilder t, Openings o)
    {
        var s = t.Spec;
        var group = t.Part("Wiper");
        float z = s.CabFrontZ + 0.02f;
        // The blade is kept shorter than the screen is high, so that it stays on the glass when it
        // stands upright.
        float length = MathF.Min(0.85f, o.ScreenTop - o.ScreenBottom - 0.05f);
        var clip = new Engine.Animation.AnimationClip("Wipe", 1.1f,
            new Engine.Animation.PoseKey(0f, Vector3.Zero, new Vector3(0f, 0f, -84f)),
            new Engine.Animation.PoseKey(0.55f, Vector3.Zero, new Vector3(0f, 0f, 4f)));
        foreach (var (name, x) in new[] { ("wiper-kiri", -s.HalfWidth + 0.3f), ("wiper-kanan", 0.12f) })
        {
            var pivot = new Vector3(x, o.ScreenBottom + 0.05f, z);
            // The blade is modelled along +y, so -84 degrees lays it almost flat towards +x. It
            // equals the clip's first key, which avoids a jump when the animation starts.
            var arm = t.Part(name, group.Transform, pivot, Rotations.Euler(0f, 0f, -84f));
            t.Draw(arm, t.Mats.Plastic, m =>
            {
                m.CylinderZ(Vector3.Zero, 0.03f, 0.03f, 10);
                m.Box(0f, length * 0.45f, 0.01f, 0.018f, length * 0.9f, 0.014f);
                m.Box(0.03f, length * 0.55f, 0.02f, 0.022f, length * 0.8f, 0.02f);
            });
            var animator = arm.AddComponent<Engine.Animation.Animator>();
            // Pose keys carry a position as well as an angle, and the shared clip has zero there.
            // Each arm gets a copy with its own pivot, or the animation would pull it to the
            // group's origin.
            animator.Clip = new Engine.Animation.AnimationClip(clip.Name, clip.Length, clip.Keys.Select(k => k with { LocalPosition = pivot }).ToArray());
            // Still until the driver switches the wipers on.
            animator.Enabled = false;
        }
        t.Part("wiper_Suara", group.Transform, new Vector3(0f, o.ScreenBottom, z));
    }

    static void Roof(TruckBuilder t)
    {
        var s = t.Spec;
        float yr = s.CabRoofY, zf = s.CabFrontZ, w = s.HalfWidth;
        // Sun visor over the screen.
        if (s.Visor) t.Detail(t.Accent == t.Mats.Chrome ? t.Mats.Chrome : t.CabPaint).Block([
            new(-w + 0.05f, yr - 0.04f, zf), new(w - 0.05f, yr - 0.04f, zf), new(w - 0.05f, yr, zf), new(-w + 0.05f, yr, zf),
            new(-w + 0.05f, yr - 0.12f, zf + 0.3f), new(w - 0.05f, yr - 0.12f, zf + 0.3f), new(w - 0.05f, yr - 0.09f, zf + 0.3f), new(-w + 0.05f, yr - 0.09f, zf + 0.3f),
        ]);
        // Amber marker lamps along the roof's front edge.
        var marker = t.Detail(t.Mats.Marker);
        for (int i = 0; i < 5; i++) marker.Box(-0.6f + 0.3f * i, yr + 0.03f, zf - 0.08f, 0.1f, 0.05f, 0.06f);
        // Roof light bar (the strobes) and the melody horns' trumpets.
        t.Lamp.StroboLamp = t.Piece("StroboLamp", null, new Vector3(0f, yr + 0.08f, zf - 0.3f), t.Mats.LampuStroboOff, m =>
        {
            m.Box(0f, 0f, 0f, 1.3f, 0.09f, 0.22f);
            m.Box(-0.7f, 0f, 0f, 0.1f, 0.09f, 0.2f).Box(0.7f, 0f, 0f, 0.1f, 0.09f, 0.2f);
        });
        t.Detail(t.Mats.Chassis).Box(0f, yr + 0.02f, zf - 0.3f, 1.4f, 0.04f, 0.18f);
        // The roof bar's lens drives the shared "on" material, so the bar and the bumper strip flash with it.
        Strobes.Add<Game.Truck.StroboAtas>(t, "StroboAtas", t.Root.Transform, new Vector3(0f, yr + 0.08f, zf - 0.3f + 0.112f), Vector3.UnitZ, 1.28f, 0.08f, t.Mats.LampuStroboOn);
        Strobes.Beacon(t, new Vector3(0f, yr + 0.19f, zf - 0.3f));
        var chrome = t.Detail(t.Mats.Chrome);
        for (int i = 0; i < 3; i++)
        {
            float x = -0.25f + 0.25f * i;
            float len = 0.55f + 0.15f * i;
            // Half the length is added so that the three horns, 0.55, 0.70 and 0.85 long, line up
            // at their narrow rear ends, 0.2 ahead of the cab's back.
            float zc = s.CabBackZ + 0.2f + len / 2f;
            // The turn sends the wide end forward. Leaving the using block restores the frame, so
            // later shapes in this shaper are not displaced.
            using (chrome.At(new Vector3(x, yr + 0.09f, zc), Shaper.YToZ)) chrome.Frustum(Vector3.Zero, 0.03f, 0.085f, len, 14);
        }
        if (s.RoofFairing)
        {
            // The fairing climbs from 0.05 at the front to this height at the back, and it begins
            // 0.5 behind the cab's front, clear of the light bar.
            float back = s.CabBackZ, rise = 0.75f;
            t.Detail(t.CabPaint).Block([
                new(-w + 0.1f, yr, back + 0.1f), new(w - 0.1f, yr, back + 0.1f), new(w - 0.1f, yr + rise, back + 0.15f), new(-w + 0.1f, yr + rise, back + 0.15f),
                new(-w + 0.3f, yr, zf - 0.55f), new(w - 0.3f, yr, zf - 0.55f), new(w - 0.3f, yr + 0.05f, zf - 0.5f), new(-w + 0.3f, yr + 0.05f, zf - 0.5f),
            ]);
        }
    }
}
