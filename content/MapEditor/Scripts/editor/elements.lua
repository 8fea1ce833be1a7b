-- The elements a designer can place, each with the picture name its picture is found by
-- (a short name of the image list, or an asset key).
return {
  { elementName = "Coin", resourceName = "coin" },
  { elementName = "Star", resourceName = "Assets/Art/Star.png" },
  { elementName = "Ring", resourceName = "Assets/Art/Ring.png" },
}
