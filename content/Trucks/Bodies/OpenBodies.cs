/*
 * Builds four open truck bodies, each by a method that reads the truck's Spec, derives its front,
 * rear and deck positions, and adds boxes, blocks and rods to the TruckBuilder. Positions are in
 * truck space with z growing forward, while the tailgate, drop board and ramp are separate parts
 * whose meshes are relative to their own pivot. Livery surfaces go through BodyKit.Body, except on
 * the logging truck, where the sleeper box carries them. Each method finishes by fitting the rear
 * fenders and raising TopY to cover what it built. The methods are independent and share no state.
 */
using System.Numerics;
using Konvoi.Content.Trucks.Geometry;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Content.Trucks.Bodies;

/// <summary>Bodies open to the sky: the tipper, the flatbed with its tarped load, the car carrier and the logging truck.</summary>
internal static class OpenBodies
{
    /// <summary>
    /// The body starts 0.3 behind the cab, which leaves room for the ram at front + 0.14. Floor,
    /// side top and headboard are stacked from FrameTopY, so a change to floor moves the walls,
    /// skins, load and gate together.
    /// </summary>
    public static void Tipper(TruckBuilder t)
    {
        var s = t.Spec;
        float front = s.CabBackZ - 0.3f, rear = s.FrameRearZ + 0.05f;
        float floor = s.FrameTopY + 0.32f, top = floor + 1.05f;
        float hw = s.HalfWidth + 0.02f;
        BodyKit.Subframe(t, rear + 0.1f, front);
        var steel = t.Detail(t.Mats.Paint(s.Accent));
        steel.Box(0f, floor - 0.06f, (front + rear) / 2f, 2f * hw, 0.12f, front - rear);
        // Headboard, a little taller than the sides, with the canopy that shields the cab roof.
        float headTop = MathF.Max(top + 0.3f, s.CabRoofY + 0.15f);
        steel.Box(0f, (floor + headTop) / 2f, front - 0.04f, 2f * hw, headTop - floor, 0.08f);
        // The first four corners form the edge at the headboard and the last four the edge 0.75
        // further forward, in matching order. The canopy thins from 0.06 to 0.04 on the way.
        steel.Block([
            new(-hw, headTop - 0.06f, front), new(hw, headTop - 0.06f, front), new(hw, headTop, front), new(-hw, headTop, front),
            new(-hw + 0.05f, headTop - 0.02f, front + 0.75f), new(hw - 0.05f, headTop - 0.02f, front + 0.75f), new(hw - 0.05f, headTop + 0.02f, front + 0.75f), new(-hw + 0.05f, headTop + 0.02f, front + 0.75f),
        ]);
        foreach (float sx in new[] { -1f, 1f })
        {
            steel.Box(sx * (hw - 0.03f), (floor + top) / 2f, (front + rear) / 2f, 0.06f, top - floor, front - rear);
            steel.Box(sx * (hw + 0.02f), top - 0.04f, (front + rear) / 2f, 0.08f, 0.08f, front - rear);
            // Five ribs are spread from 0.25 inside the rear to 0.25 inside the front; a 5.0 bed
            // puts them 1.125 apart. Dividing by 4, one less than the count, makes the last one
            // land on the front position.
            for (int i = 0; i < 5; i++)
                steel.Box(sx * (hw + 0.025f), (floor + top) / 2f, rear + 0.25f + (front - rear - 0.5f) * i / 4f, 0.05f, top - floor, 0.07f);
        }
        // The walls' outer faces lie at hw, so the livery sits 0.002 outside them to avoid two
        // surfaces in the same plane.
        BodyKit.Body(t, m => BodyKit.SideSkins(m, hw + 0.002f, rear + 0.05f, front - 0.05f, floor + 0.05f, top - 0.1f));
        // The hydraulic ram that tips the body, in front of the headboard.
        var ram = new Vector3(0f, (s.FrameTopY + floor + 0.5f) / 2f, front + 0.14f);
        // The rod runs from the frame top to 0.5 above the floor, 0.82 in all, and the thicker
        // sleeve below covers its lower part.
        t.Detail(t.Mats.Chrome).Cylinder(ram, 0.07f, floor + 0.5f - s.FrameTopY, 14);
        t.Detail(t.Mats.Chassis).Cylinder(ram + new Vector3(0f, -0.2f, 0f), 0.1f, 0.5f, 14);
        // A heap of gravel.
        t.Detail(t.Mats.Paint(new Color32(138, 128, 112))).Taper(new Vector3(0f, floor, (front + rear) / 2f), new Vector2(2f * hw - 0.14f, front - rear - 0.15f), new Vector2(1.4f, front - rear - 1.4f), top - floor - 0.1f);

        // The pivot lies on the floor's rear edge, so the gate mesh starts at y = 0 and rises by
        // the wall height. Truck coordinates inside the lambda would offset it twice.
        var gate = t.Part("Pintu_Bagasi", null, new Vector3(0f, floor, rear));
        t.Draw(gate, t.Mats.Paint(s.Accent), m =>
        {
            m.Box(0f, (top - floor) / 2f, -0.04f, 2f * hw + 0.02f, top - floor, 0.06f);
            for (int i = 1; i < 4; i++) m.Box(0f, (top - floor) * i / 4f, -0.08f, 2f * hw, 0.05f, 0.04f);
        });
        t.Detail(t.Mats.Chassis).Box(0f, floor - 0.05f, rear - 0.02f, 0.3f, 0.1f, 0.1f);
        BodyKit.RearFenders(t);
        BodyKit.GuardsBetweenAxles(t);
        t.TopY = MathF.Max(t.TopY, headTop);
    }

    /// <summary>
    /// Deck, drop sides, headboard and load are all measured from the deck height. The load is
    /// inset 0.12 from each side, 0.25 from the front and 0.45 from the rear.
    /// </summary>
    public static void Flatbed(TruckBuilder t)
    {
        var s = t.Spec;
        float front = s.CabBackZ - 0.15f, rear = s.FrameRearZ;
        float deck = s.FrameTopY + 0.3f;
        float hw = s.HalfWidth + 0.03f;
        BodyKit.Subframe(t, rear + 0.1f, front);
        var frame = t.Detail(t.ChassisPaint);
        frame.Box(0f, deck - 0.1f, (front + rear) / 2f, 2f * hw, 0.16f, front - rear);
        var wood = t.Detail(t.Mats.Wood);
        // Remainders vary the plank colours without randomness, so the same truck comes out the
        // same each time. Plank 1 gets 187, 133, 86; the sums peak below 190, so the byte casts
        // can't wrap. The 0.01 taken off each width leaves a visible joint.
        for (int i = 0; i < 12; i++)
            wood.Tint((byte)(150 + (i * 37) % 40), (byte)(110 + (i * 23) % 30), (byte)(75 + (i * 11) % 20))
                .Box(-hw + 0.05f + (2f * hw - 0.1f) * (i + 0.5f) / 12f, deck - 0.005f, (front + rear) / 2f, (2f * hw - 0.1f) / 12f - 0.01f, 0.03f, front - rear - 0.04f);
        // Low drop sides with stake pockets.
        var side = t.Detail(t.Mats.Aluminium);
        foreach (float sx in new[] { -1f, 1f })
        {
            side.Box(sx * (hw - 0.02f), deck + 0.2f, (front + rear) / 2f, 0.04f, 0.4f, front - rear);
            for (int i = 0; i < 6; i++) frame.Box(sx * (hw + 0.02f), deck - 0.1f, rear + 0.3f + (front - rear - 0.6f) * i / 5f, 0.06f, 0.18f, 0.08f);
        }
        // A ladder-style headboard.
        var rack = t.Detail(t.Mats.Aluminium);
        float rackTop = deck + 1.75f;
        foreach (float x in new[] { -hw + 0.05f, hw - 0.05f }) rack.Box(x, (deck + rackTop) / 2f, front - 0.04f, 0.08f, rackTop - deck, 0.08f);
        // The rack is 1.75 tall, so rungs at 0.3 steps end at deck + 1.5, which makes five.
        for (float y = deck + 0.3f; y <= rackTop; y += 0.3f) rack.Box(0f, y, front - 0.04f, 2f * hw - 0.1f, 0.05f, 0.05f);

        // The load: pallets under a tarpaulin whose flanks carry the livery.
        float loadFront = front - 0.25f, loadRear = rear + 0.45f, lw = hw - 0.12f, loadTop = deck + 1.55f;
        var tarp = t.Detail(t.Mats.Paint(new Color32(38, 62, 120)));
        // This block is only the bevelled top, narrowing by 0.12 per side over its 0.12 height.
        // The two boxes after it close the ends, and the livery skins alone form the flanks, so
        // they must keep meeting at lw and loadTop - 0.12.
        tarp.Block([
            new(-lw, loadTop - 0.12f, loadRear), new(lw, loadTop - 0.12f, loadRear), new(lw - 0.12f, loadTop, loadRear), new(-lw + 0.12f, loadTop, loadRear),
            new(-lw, loadTop - 0.12f, loadFront), new(lw, loadTop - 0.12f, loadFront), new(lw - 0.12f, loadTop, loadFront), new(-lw + 0.12f, loadTop, loadFront),
        ]);
        tarp.Box(0f, (deck + loadTop - 0.12f) / 2f, loadFront - 0.01f, 2f * lw, loadTop - 0.12f - deck, 0.02f);
        tarp.Box(0f, (deck + loadTop - 0.12f) / 2f, loadRear + 0.01f, 2f * lw, loadTop - 0.12f - deck, 0.02f);
        BodyKit.Body(t, m => BodyKit.SideSkins(m, lw, loadRear, loadFront, deck + 0.02f, loadTop - 0.12f));
        var straps = t.Detail(t.Mats.Paint(new Color32(240, 190, 20)));
        for (int i = 0; i < 4; i++)
        {
            float z = loadRear + 0.4f + (loadFront - loadRear - 0.8f) * i / 3f;
            straps.Box(0f, loadTop + 0.005f, z, 2f * lw - 0.2f, 0.01f, 0.05f);
            foreach (float sx in new[] { -1f, 1f })
            {
                straps.Box(sx * (lw + 0.006f), (deck + loadTop) / 2f, z, 0.01f, loadTop - deck, 0.05f);
                t.Detail(t.Mats.Chrome).Box(sx * (lw + 0.02f), deck + 0.35f, z, 0.03f, 0.1f, 0.07f);
            }
        }

        // The board is 0.4 high from the deck, the same as the drop sides, and its mesh is
        // relative to the deck's rear edge.
        var board = t.Part("Pintu_Bagasi", null, new Vector3(0f, deck, rear));
        t.Draw(board, t.Mats.Aluminium, m => m.Box(0f, 0.2f, -0.02f, 2f * hw, 0.4f, 0.04f));
        BodyKit.RearFenders(t);
        t.TopY = MathF.Max(t.TopY, rackTop);
    }

    /// <summary>
    /// The lower deck follows the frame, but the upper deck follows the cab: its height comes from
    /// CabRoofY and its front end from FrontZ, so it passes over the cab with 0.32 to spare.
    /// </summary>
    public static void CarCarrier(TruckBuilder t)
    {
        var s = t.Spec;
        float front = s.CabBackZ - 0.12f, rear = s.FrameRearZ;
        float lower = s.FrameTopY + 0.15f;
        float upper = s.CabRoofY + 0.32f;
        float upperFront = s.FrontZ - 0.35f;
        float hw = s.HalfWidth + 0.02f;
        var frame = t.Detail(t.ChassisPaint);
        var track = t.Detail(t.Mats.Aluminium);
        // Lower deck: two wheel tracks on the frame, closed at the sides by panels that carry the livery.
        foreach (float x in new[] { -0.75f, 0.75f }) track.Box(x, lower, (front + rear) / 2f, 0.5f, 0.04f, front - rear);
        foreach (float sx in new[] { -1f, 1f }) frame.Box(sx * (hw - 0.03f), s.FrameTopY + 0.05f, (front + rear) / 2f, 0.06f, 0.7f, front - rear);
        // The livery is inset 0.02 from the top and bottom of the side panel, which spans
        // FrameTopY - 0.3 to FrameTopY + 0.4.
        BodyKit.Body(t, m => BodyKit.SideSkins(m, hw + 0.002f, rear + 0.05f, front - 0.05f, s.FrameTopY - 0.28f, s.FrameTopY + 0.38f));
        // Upper deck on posts, reaching forward over the cab.
        foreach (float x in new[] { -0.75f, 0.75f }) track.Box(x, upper, (upperFront + rear) / 2f, 0.5f, 0.05f, upperFront - rear);
        foreach (float sx in new[] { -1f, 1f })
        {
            frame.Box(sx * (hw - 0.05f), upper - 0.08f, (upperFront + rear) / 2f, 0.1f, 0.16f, upperFront - rear);
            // The posts stop behind the cab at front - 0.1, so the upper deck overhangs freely
            // from there to upperFront.
            foreach (float z in new[] { rear + 0.15f, (rear + front) / 2f, front - 0.1f })
                frame.Box(sx * (hw - 0.05f), (s.FrameTopY + upper) / 2f, z, 0.12f, upper - s.FrameTopY, 0.12f);
            track.Rod(new Vector3(sx * (hw - 0.05f), upper + 0.45f, rear), new Vector3(sx * (hw - 0.05f), upper + 0.45f, upperFront), 0.025f);
            for (float z = rear + 0.4f; z < upperFront; z += 1.2f)
                track.Rod(new Vector3(sx * (hw - 0.05f), upper, z), new Vector3(sx * (hw - 0.05f), upper + 0.45f, z), 0.02f);
        }
        // The cargo: four cars, one of them over the cab.
        var paint = t.Detail(t.Mats.Paint(new Color32(255, 255, 255)));
        var glass = t.Detail(t.Mats.Glass);
        var tyres = t.Detail(t.Mats.Rubber);
        float length = front - rear;
        BodyKit.LoadedCar(paint, glass, tyres, new Vector3(0f, lower + 0.02f, front - 2.15f), new Color32(200, 30, 35));
        // Cars are placed 4.3 apart with the first centre 2.15 from the front, so two slots need
        // 8.6. A shorter lower deck carries one car, making three in total instead of four.
        if (length > 8.6f) BodyKit.LoadedCar(paint, glass, tyres, new Vector3(0f, lower + 0.02f, front - 6.45f), new Color32(30, 90, 180));
        BodyKit.LoadedCar(paint, glass, tyres, new Vector3(0f, upper + 0.03f, upperFront - 2.1f), new Color32(225, 225, 230));
        BodyKit.LoadedCar(paint, glass, tyres, new Vector3(0f, upper + 0.03f, upperFront - 6.4f), new Color32(40, 40, 45));

        var ramp = t.Part("Pintu_Bagasi", null, new Vector3(0f, lower, rear));
        t.Draw(ramp, t.Mats.Aluminium, m =>
        {
            // The ramp halves stand upright from the lower deck and share the x positions of the
            // wheel tracks, so both must move together.
            foreach (float x in new[] { -0.75f, 0.75f }) m.Box(x, 0.5f, -0.03f, 0.45f, 1f, 0.05f);
        });
        BodyKit.RearFenders(t);
        // The 1.5 allows for the cars standing on the upper deck, which rise above the railing at
        // 0.45.
        t.TopY = MathF.Max(t.TopY, upper + 1.5f);
    }

    /// <summary>
    /// The sleeper comes first and the load space begins behind it, which is why front uses
    /// BehindCabZ here instead of CabBackZ.
    /// </summary>
    public static void Logging(TruckBuilder t)
    {
        var s = t.Spec;
        BodyKit.SleeperBox(t, s.SleeperLength, s.CabRoofY + 0.35f, liveryOnFlanks: true);
        float front = s.BehindCabZ - 0.35f, rear = s.FrameRearZ;
        float bunk = s.FrameTopY + 0.2f;
        float hw = s.HalfWidth;
        var steel = t.Detail(t.ChassisPaint);
        // Headache rack behind the sleeper.
        var rack = t.Detail(t.Mats.Chrome);
        float rackTop = s.CabRoofY + 0.5f;
        foreach (float x in new[] { -hw + 0.08f, hw - 0.08f }) rack.Box(x, (bunk + rackTop) / 2f, front, 0.1f, rackTop - bunk, 0.1f);
        for (float y = bunk + 0.3f; y < rackTop; y += 0.22f) rack.Box(0f, y, front, 2f * hw - 0.2f, 0.05f, 0.05f);
        // Bolsters with stanchions.
        float stake = bunk + 1.45f;
        float[] bolsters = [front - 0.7f, (front + rear) / 2f, rear + 0.4f];
        foreach (float z in bolsters)
        {
            steel.Box(0f, bunk, z, 2f * hw, 0.18f, 0.2f);
            foreach (float sx in new[] { -1f, 1f }) steel.Box(sx * (hw - 0.06f), (bunk + stake) / 2f, z, 0.1f, stake - bunk, 0.12f);
        }
        // The logs, stacked four, three, two, overhanging the back.
        var bark = t.Detail(t.Mats.Wood);
        float logFront = front - 0.25f, logRear = rear - 1.2f;
        float r = 0.23f;
        // Each row has one log fewer than the row below and is centred, so its logs sit over the
        // gaps beneath.
        int[] rows = [4, 3, 2];
        for (int row = 0; row < rows.Length; row++)
            for (int i = 0; i < rows[row]; i++)
            {
                // Logs are 2.05 radii apart, leaving a slight gap: the bottom row lies at about
                // -0.71, -0.24, 0.24 and 0.71.
                float x = (i - (rows[row] - 1) / 2f) * 2.05f * r;
                // The 0.09 is half the bolster's height, so the bottom row rests on it. The top
                // row's upper edge reaches bunk + 1.355, under the chains at bunk + 1.4.
                float y = bunk + 0.09f + r + row * r * 1.75f;
                // The shift runs from -0.16 to 0.16. At its largest a log ends at front - 0.09,
                // still clear of the rack, whose back face is at front - 0.05.
                float wobble = ((i * 7 + row * 3) % 5 - 2) * 0.08f;
                bark.Tint((byte)(92 + (i * 13 + row * 29) % 30), (byte)(66 + (i * 7) % 15), (byte)(45 + (row * 11) % 12));
                bark.CylinderZ(new Vector3(x, y, (logFront + logRear) / 2f + wobble), r - ((i + row) % 3) * 0.015f, logFront - logRear, 14, caps: false);
                // The cylinders have no caps because the cut ends need this paler tint. Their
                // discs must repeat the log's radius and wobble, or they won't close the barrel.
                bark.Tint(206, 168, 118);
                foreach (float end in new[] { logFront + wobble, logRear + wobble })
                    using (bark.At(new Vector3(x, y, end), Shaper.YToZ))
                        bark.Builder.Disc(Vector3.Zero, r - ((i + row) % 3) * 0.015f, 14, up: end > logRear + wobble + 0.1f);
            }
        // Binding chains over the load.
        foreach (float z in bolsters)
            steel.Rod(new Vector3(-hw + 0.06f, stake - 0.05f, z + 0.15f), new Vector3(hw - 0.06f, stake - 0.05f, z + 0.15f), 0.015f, 6);
        BodyKit.RearFenders(t);
        t.TopY = MathF.Max(t.TopY, rackTop);
    }
}
