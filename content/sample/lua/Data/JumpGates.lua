-- The gate table: one row per gate. DoorType 1 links two maps for the route planner and sends the player
-- through; 2 flies the scripted jump of "PlotJump/{map}_{door}". ConveyPos is the gate's point x, y, z.
return {
  { DoorNo = 1, BeginMapNo = 1001, FinishMapNo = 1002, DoorType = 1, ConveyPos = { -10, 0, -3 },
    FinishMapName = "WorldStage2", ConveyRange = 1, FinishRange = 1, FinishPos = { 0, 0, -3 } },
  { DoorNo = 2, BeginMapNo = 1001, FinishMapNo = 1001, DoorType = 2, ConveyPos = { 3.5, 0, -6 },
    FinishMapName = "Island", ConveyRange = 1, FinishRange = 2, FinishPos = { 10, 0, -6 } },
  { DoorNo = 4, BeginMapNo = 1001, FinishMapNo = 1001, DoorType = 2, ConveyPos = { 10, 0, -10 },
    FinishMapName = "Shore", ConveyRange = 2, FinishRange = 1, FinishPos = { 2, 0, -9 } },
  { DoorNo = 3, BeginMapNo = 1002, FinishMapNo = 1001, DoorType = 1, ConveyPos = { 0, 0, 7 },
    FinishMapName = "WorldStage", ConveyRange = 1, FinishRange = 1, FinishPos = { -8, 0, -3 } },
}
