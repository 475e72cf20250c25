-- Gate 4 of map 1001: from the island back to the shore.
return {
  targetPosition = { { 2, 0, -9 } },
  time = { 1.0 },
  horizAccSpeed = { 0 },
  vertAccSpeed = { 0 },
  action = { { "jump01", "jump03" } },
  showAirburst = { { "", "0,0,0" } },
}
